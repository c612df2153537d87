namespace Emberhold.Content;

/// <summary>Signed distance in design units: negative inside, positive outside.</summary>
internal delegate float Sdf(float x, float y);
