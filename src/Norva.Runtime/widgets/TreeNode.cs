using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>One row of a <see cref="Tree"/>: a button holding the arrow toggle, the icon and the name.</summary>
public sealed class TreeNode : UIBehaviour
{
    private TreeData? m_Data;
    private Tree? m_Tree;
    private Toggle? m_Toggle;
    private Image? m_Icon;
    private Text? m_Name;
    private Transform? m_Arrow;
    private Transform? m_Self;
    private Button? m_Button;
    private List<GameObject>? m_Children;
    private Action? m_OnClick;

    public TreeData? Data => m_Data;

    /// <summary>Rows shown under this one while it is expanded.</summary>
    public IReadOnlyList<GameObject> ChildRows => m_Children ??= new List<GameObject>();

    public bool IsOpen => m_Toggle.IsAlive() && m_Toggle.isOn;

    protected override void Awake()
    {
        base.Awake();
        m_Children ??= new List<GameObject>();
    }

    private void LookUpParts()
    {
        if (m_Self != null) return;
        m_Self = transform;
        Transform? button = transform.Find("ContainerButton");
        m_Button = button?.GetComponent<Button>();
        m_Toggle = button?.Find("Toggle")?.GetComponent<Toggle>();
        m_Arrow = button?.Find("Toggle/Image");
        m_Icon = button?.Find("IconContainer/Icon")?.GetComponent<Image>();
        m_Name = button?.Find("Text")?.GetComponent<Text>();
        m_Tree = transform.parent?.parent?.parent?.GetComponent<Tree>();
    }

    /// <summary>Shows an entry in this row, collapsed, indented by its depth.</summary>
    public void Inject(TreeData data)
    {
        LookUpParts();
        m_Children ??= new List<GameObject>();
        if (m_Button.IsAlive())
        {
            Vector3 p = m_Button.transform.localPosition;
            m_Button.transform.localPosition = new Vector3(0, p.Y, 0);
        }
        if (m_Arrow.IsAlive())
        {
            m_Arrow.localEulerAngles = new Vector3(0, 0, 90);
            m_Arrow.gameObject.SetActive(true);
        }
        m_Data = data;
        if (m_Name.IsAlive()) m_Name.text = data.Name ?? string.Empty;
        m_Toggle.OrNull()?.SetIsOnWithoutNotify(false);
        if (m_Button.IsAlive())
        {
            m_OnClick ??= OpenOrClose;
            // One listener however often the row is shown.
            m_Button.onClick.RemoveListener(m_OnClick);
            m_Button.onClick.AddListener(m_OnClick);
            Vector3 p = m_Button.transform.localPosition;
            m_Button.transform.localPosition = new Vector3(p.X + Indent() * data.Layer, p.Y, p.Z);
        }
        if (data.ChildNodes.Count == 0)
        {
            m_Arrow.OrNull()?.gameObject.SetActive(false);
            SetIcon(m_Tree.OrNull()?.FinalIcon);
        }
        else
        {
            SetIcon(IsOpen ? m_Tree.OrNull()?.OpenIcon : m_Tree.OrNull()?.CloseIcon);
        }
    }

    // The container grid's cell height; a container without one indents by the row's own height.
    private float Indent()
    {
        GridLayoutGroup? grid = transform.parent?.GetComponent<GridLayoutGroup>();
        if (grid != null) return grid.cellSize.Y;
        return transform is RectTransform rt ? rt.rect.height : 0f;
    }

    private void SetIcon(Sprite? sprite)
    {
        if (m_Icon.IsAlive()) m_Icon.sprite = sprite;
    }

    /// <summary>The row's button: expand or collapse, then report the entry.</summary>
    public void OpenOrClose()
    {
        if (m_Data == null) return;
        LookUpParts();
        bool open = !IsOpen;
        m_Toggle.OrNull()?.SetIsOnWithoutNotify(open);
        if (open)
        {
            if (m_Tree.IsAlive() && m_Data.ChildNodes.Count > 0) m_Children = m_Tree.Pop(m_Data.ChildNodes, transform.GetSiblingIndex());
        }
        else
        {
            Collapse();
        }
        if (m_Data.ChildNodes.Count > 0)
        {
            if (m_Arrow.IsAlive()) m_Arrow.localEulerAngles = new Vector3(0, 0, open ? 0 : 90);
            SetIcon(open ? m_Tree.OrNull()?.OpenIcon : m_Tree.OrNull()?.CloseIcon);
        }
        m_Tree.OrNull()?.Chosen(m_Data.IndexDesc);
    }

    /// <summary>Sends every row shown below this one back to the pool, deepest first.</summary>
    private void Collapse()
    {
        if (m_Children == null || m_Children.Count == 0) return;
        foreach (GameObject row in m_Children)
        {
            TreeNode? node = row.IsAlive() ? row.GetComponent<TreeNode>() : null;
            if (node == null) continue;
            if (node.m_Button.IsAlive() && node.m_OnClick != null) node.m_Button.onClick.RemoveListener(node.m_OnClick);
            node.Collapse();
        }
        m_Tree.OrNull()?.Push(m_Children);
        m_Children = new List<GameObject>();
    }

    /// <summary>Collapses this row and stops listening, before it shows another tree.</summary>
    internal void CollapseAll()
    {
        LookUpParts();
        Collapse();
        m_Toggle.OrNull()?.SetIsOnWithoutNotify(false);
        if (m_Button.IsAlive() && m_OnClick != null) m_Button.onClick.RemoveListener(m_OnClick);
    }
}
