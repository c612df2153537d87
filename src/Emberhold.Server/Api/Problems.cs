namespace Emberhold.Server.Api;

/// <summary>Errors as problem details: <c>title</c> names the kind, <c>detail</c> is the plain line a player may be shown.</summary>
public static class Problems
{
    public static IResult Make(int status, string title, string detail) =>
        Results.Problem(detail: detail, statusCode: status, title: title);

    public static IResult BadRequest(string detail) => Make(400, "Bad request", detail);

    public static IResult NotFound(string detail) => Make(404, "Not found", detail);

    public static IResult TooLarge(int max) => Make(413, "Too large", $"The body is larger than the {max} bytes this call takes");
}
