namespace Norva.Engine;

/// <summary>A picture a skin shows in a slot.</summary>
[Serializable]
public sealed class SkeletonAttachment
{
    public string name = string.Empty;
    public string slotName = string.Empty;
    public Sprite? sprite;
    public bool isMesh;

    /// <summary>A copy that draws <paramref name="picture"/> instead.</summary>
    public SkeletonAttachment CopyWithSprite(Sprite picture) => new() { name = name, slotName = slotName, sprite = picture, isMesh = isMesh };
}

[Serializable]
public sealed class SkeletonSkin
{
    public string name = string.Empty;
    public List<SkeletonAttachment> attachments = new();

    public SkeletonAttachment? GetAttachment(string slotName, string attachmentName)
        => attachments.FirstOrDefault(a => a.slotName == slotName && a.name == attachmentName);

    public void SetAttachment(string slotName, string attachmentName, SkeletonAttachment attachment)
    {
        attachments.RemoveAll(a => a.slotName == slotName && a.name == attachmentName);
        attachment.slotName = slotName;
        attachment.name = attachmentName;
        attachments.Add(attachment);
    }
}

/// <summary>Slots and skins of a 2D skeleton, as data only: nothing is posed or drawn.</summary>
[Serializable]
public sealed class SkeletonData
{
    public List<string> slots = new();
    public List<SkeletonSkin> skins = new();

    public SkeletonSkin FindSkin(string name)
        => skins.FirstOrDefault(s => s.name == name) ?? throw new KeyNotFoundException($"The skeleton has no skin '{name}'.");

    public string FindSlot(string name)
        => slots.Contains(name) ? name : throw new KeyNotFoundException($"The skeleton has no slot '{name}'.");
}

/// <summary>What the skeleton was told, in order ("skin X", "setup pose", "apply"), for tests and the debugger.</summary>
public sealed class SkeletonState
{
    public SkeletonSkin? Skin { get; private set; }
    public List<string> Calls { get; } = new();

    public void SetSkin(SkeletonSkin skin)
    {
        Skin = skin;
        Calls.Add("skin " + skin.name);
    }

    public void SetSlotsToSetupPose() => Calls.Add("setup pose");
    public void Apply() => Calls.Add("apply");
}

/// <summary>A skeletal animation in the scene.</summary>
public class SkeletonAnimation : MonoBehaviour
{
    public SkeletonData? skeletonData;

    [NonSerialized] public readonly SkeletonState skeleton = new();

    public SkeletonData GetSkeletonData() => skeletonData ?? throw new InvalidOperationException($"'{gameObject.name}' has no skeleton data.");
}

/// <summary>The UI form of a skeletal animation.</summary>
public sealed class SkeletonGraphic : SkeletonAnimation
{
    public bool allowMultipleCanvasRenderers;
}
