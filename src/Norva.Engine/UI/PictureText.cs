using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>A text that shows small pictures inside it: wherever an icon entry's name occurs in the text, the
/// entry's sprite is drawn in its place, one font size high (times the entry's scale) and moved by its offset.</summary>
public class PictureText : Text
{
    /// <summary>An inline picture: the text it replaces, its sprite, an offset and a scale.</summary>
    [Serializable]
    public sealed class IconName
    {
        public string name = string.Empty;
        public Sprite? sprite;
        public Vector2 offset;
        public Vector2 scale = Vector2.One;

        public IconName() { }

        public IconName(string name, Sprite? sprite, Vector2 offset, Vector2 scale)
        {
            this.name = name;
            this.sprite = sprite;
            this.offset = offset;
            this.scale = scale;
        }
    }

    [SerializeField] private List<IconName> m_IconList = new();
    private readonly List<IconName> m_Placed = new();
    private readonly List<float> m_Advances = new();

    /// <summary>The icon entries; replacing the list redraws the text.</summary>
    public List<IconName> inspectorIconList
    {
        get => m_IconList;
        set { m_IconList = value ?? new List<IconName>(); SetVerticesDirty(); }
    }

    protected override bool BuildsOwnMesh => m_IconList.Count > 0;

    /// <summary>The shown text with each icon name (longest names first, left to right) as one inline object.</summary>
    private string WithObjects(string shown, List<IconName> placed, List<float> advances, float size)
    {
        placed.Clear();
        advances.Clear();
        if (m_IconList.Count == 0 || shown.Length == 0) return shown;
        var sb = new System.Text.StringBuilder(shown.Length);
        int i = 0;
        while (i < shown.Length)
        {
            IconName? hit = null;
            foreach (IconName icon in m_IconList)
                if (icon != null && icon.name.Length > 0 && (hit == null || icon.name.Length > hit.name.Length)
                    && string.CompareOrdinal(shown, i, icon.name, 0, icon.name.Length) == 0)
                    hit = icon;
            if (hit == null)
            {
                sb.Append(shown[i++]);
                continue;
            }
            sb.Append(ObjectReplacement);
            placed.Add(hit);
            advances.Add(Width(hit, size));
            i += hit.name.Length;
        }
        return sb.ToString();
    }

    private static float Width(IconName icon, float size)
    {
        Sprite? s = icon.sprite.OrNull();
        float aspect = s != null && s.rect.height > 0 ? s.rect.width / s.rect.height : 1f;
        return size * aspect * icon.scale.X;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        TextGenerationSettings settings = GetGenerationSettings(rectTransform.rect.size);
        string shown = WithObjects(DisplayText, m_Placed, m_Advances, settings.fontSize);
        settings.objectAdvances = m_Advances;
        TextGenerator gen = cachedMeshGenerator;
        gen.Populate(shown, settings);
        AddGenerated(vh, gen, Vector2.Zero);
    }

    /// <summary>Each placed picture's rectangle in local space, with its sprite (after the last mesh build).</summary>
    public IEnumerable<(Rect rect, Sprite? sprite)> PlacedPictures()
    {
        int count = Math.Min(cachedMeshGenerator.objectRects.Count, m_Placed.Count);
        for (int i = 0; i < count; i++) yield return (PictureRect(i), m_Placed[i].sprite.OrNull());
    }

    private Rect PictureRect(int i)
    {
        IconName icon = m_Placed[i];
        Rect slot = cachedMeshGenerator.objectRects[i];
        return new Rect(slot.x + icon.offset.X, slot.y + icon.offset.Y, slot.width, slot.height * icon.scale.Y);
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        base.Draw(ctx);
        if (m_IconList.Count == 0 || text.Length == 0) return;
        Color tint = Tint(ctx);
        if (tint.a <= 0f) return;
        RectTransform rt = rectTransform;
        int count = Math.Min(cachedMeshGenerator.objectRects.Count, m_Placed.Count);
        for (int i = 0; i < count; i++)
        {
            Sprite? sprite = m_Placed[i].sprite.OrNull();
            if (sprite == null) continue;
            Rect r = PictureRect(i);
            Texture2D? texture = sprite.texture.OrNull();
            Rect uv = texture != null && texture.width > 0 && texture.height > 0
                ? new Rect(sprite.rect.x / texture.width, sprite.rect.y / texture.height, sprite.rect.width / texture.width, sprite.rect.height / texture.height)
                : new Rect(0, 0, 1, 1);
            ctx.Rect(rt, r, texture, uv, new Color(1, 1, 1, tint.a));
        }
    }
}
