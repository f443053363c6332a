using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine;

/// <summary>A sprite in the world, drawn through every enabled camera before the canvases, by sorting layer,
/// then sorting order, then farther first.</summary>
public sealed class SpriteRenderer : Behaviour
{
    private string m_SortingLayerName = "Default";

    public Sprite? sprite;
    public Color color = Color.white;
    /// <summary>Size in world units of a renderer without a sprite, drawn as a plain rectangle.</summary>
    public Vector2 size = Vector2.One;
    public int sortingOrder;

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set => m_SortingLayerName = SortingLayer.layers.Contains(value) ? value : "Default";
    }

    /// <summary>The rank of the sorting layer; a higher one draws later (on top).</summary>
    public int sortingLayerID => SortingLayer.GetLayerValueFromName(m_SortingLayerName);

    /// <summary>Width and height in world units, before the object's scale.</summary>
    public Vector2 WorldSize => sprite is { } s && s.pixelsPerUnit > 0 ? s.rect.size / s.pixelsPerUnit : size;

    internal override void InvokeOnEnable() => World.Current.Sprites.Add(this);
    internal override void InvokeOnDisable() => World.Current.Sprites.Remove(this);
}
