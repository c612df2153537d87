namespace Emberhold;

/// <summary>The outcome of an operation: a value, or the error that stopped it.</summary>
public sealed class Response<T>
{
    public T? value;
    /// <summary>Absent on success; its message is meant for the player.</summary>
    public Exception? e;

    public Response(Exception? e) => this.e = e;

    public Response(T? value, Exception? e)
    {
        this.value = value;
        this.e = e;
    }

    public static Response<T> success(T value) => new(value, null);

    public static Response<T> fail(Exception e) => new(e);

    public bool isSuccess() => e is null;
}
