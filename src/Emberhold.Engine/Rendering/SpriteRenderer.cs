namespace Emberhold.Engine;

/// <summary>Draws a sprite at the object's transform in the world pass.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    public int sortingLayer = SortingLayer.Ground;
    public int sortingOrder;
    public bool enabled = true;
    /// <summary>Drawn size in world units; zero means the sprite's own size.</summary>
    public Vector2 size;
    private Material? materialInstance;

    /// <summary>This renderer's own material (made on first use).</summary>
    public Material material => materialInstance ??= new Material();
    public bool hasMaterial => materialInstance is not null;

    // Procedural pose from an Animator: added on top of the transform when drawn.
    public Vector2 poseOffset;
    public Vector2 poseScale = Vector2.One;
    public float poseRotation;

    public Vector2 DrawSize => size != Vector2.Zero ? size : sprite?.worldSize ?? Vector2.Zero;
}
