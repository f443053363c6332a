using Norva.Engine;
using Norva.Engine.UI;
using Debug = Norva.Engine.Debug;
using Object = Norva.Engine.Object;

namespace Norva.Runtime;

/// <summary>A hierarchy shown as an indented list that expands and collapses; every press reports the entry's
/// index descriptor to <see cref="onChosen"/>. Hidden rows wait in a pool.</summary>
/// <remarks>Its object holds "Viewport/Content" (with a grid layout group) whose first child is the root row
/// and, unless <see cref="NodePrefab"/> is set, the template of the other rows.</remarks>
public sealed class Tree : UIBehaviour
{
    [SerializeField] private Sprite? m_OpenIcon;
    [SerializeField] private Sprite? m_CloseIcon;
    [SerializeField] private Sprite? m_FinalIcon;
    [SerializeField] private GameObject? m_NodePrefab;
    private TreeNode? m_RootNode;
    private Transform? m_Container;
    private List<GameObject>? m_NodePool;
    private Transform? m_CacheRoot;

    public Action<string>? onChosen;

    public Sprite? OpenIcon { get => m_OpenIcon; set => m_OpenIcon = value; }
    public Sprite? CloseIcon { get => m_CloseIcon; set => m_CloseIcon = value; }
    public Sprite? FinalIcon { get => m_FinalIcon; set => m_FinalIcon = value; }
    public TreeNode? TreeRootNode { get => m_RootNode; set => m_RootNode = value; }

    public Transform? Container => m_Container.IsAlive() ? m_Container : m_Container = transform.Find("Viewport/Content");

    public GameObject? NodePrefab
    {
        get
        {
            if (!m_NodePrefab.IsAlive() && Container is Transform c && c.childCount > 0) m_NodePrefab = c.GetChild(0).gameObject;
            return m_NodePrefab;
        }
        set => m_NodePrefab = value;
    }

    /// <summary>Rows waiting in the pool.</summary>
    public int PooledCount => m_NodePool?.Count ?? 0;

    protected override void Awake()
    {
        base.Awake();
        m_NodePool = new List<GameObject>();
    }

    /// <summary>Shows the tree of a JSON array. Text that is empty, not JSON, or without a top-level node leaves the tree as it was.</summary>
    public void Init(string? jsonTreeInfos)
    {
        if (string.IsNullOrEmpty(jsonTreeInfos)) return;
        TreeData? root = TreeParser.Parse(jsonTreeInfos);
        if (root == null) return;
        Transform? container = Container;
        if (container == null || container.childCount == 0)
            throw new NorvaException("TreeNode Template 不可为空。需要创建一个 Template 。");
        TreeNode node = container.GetChild(0).gameObject.GetOrAddComponent<TreeNode>();
        // Shown again: the old rows go back to the pool first, so nothing stays open or listens twice.
        if (m_RootNode.IsAlive()) m_RootNode.CollapseAll();
        m_RootNode = node;
        node.Inject(root);
    }

    public List<GameObject> Pop(List<TreeData> datas, int siblingIndex)
    {
        var rows = new List<GameObject>(datas.Count);
        for (int i = datas.Count - 1; i >= 0; i--) rows.Add(Pop(datas[i], siblingIndex));
        return rows;
    }

    public GameObject Pop(TreeData data, int siblingIndex)
    {
        Transform container = Container ?? throw new NorvaException("TreeNode Template 不可为空。需要创建一个 Template 。");
        m_NodePool ??= new List<GameObject>();
        GameObject row;
        m_NodePool.RemoveAll(r => !r.IsAlive());
        if (m_NodePool.Count > 0)
        {
            row = m_NodePool[0];
            m_NodePool.RemoveAt(0);
        }
        else
        {
            GameObject template = NodePrefab ?? throw new NorvaException("TreeNode Template 不可为空。需要创建一个 Template 。");
            row = Object.Instantiate(template, container, false);
        }
        row.transform.SetParent(container, false);
        row.SetActive(true);
        row.GetOrAddComponent<TreeNode>().Inject(data);
        row.transform.SetSiblingIndex(siblingIndex + 1);
        return row;
    }

    public void Push(List<GameObject> treeNodes)
    {
        foreach (GameObject row in treeNodes) Push(row);
    }

    public void Push(GameObject treeNode)
    {
        if (!treeNode.IsAlive()) return;
        if (!m_CacheRoot.IsAlive()) m_CacheRoot = new GameObject("CachePool").transform;
        treeNode.transform.SetParent(m_CacheRoot, false);
        treeNode.SetActive(false);
        (m_NodePool ??= new List<GameObject>()).Add(treeNode);
    }

    protected override void OnDestroy()
    {
        // The pool lives as long as the tree.
        if (m_NodePool != null)
            foreach (GameObject row in m_NodePool)
                if (row.IsAlive()) Object.Destroy(row);
        m_NodePool?.Clear();
        // Its cache object goes too once nothing else waits in it.
        if (m_CacheRoot.IsAlive() && m_CacheRoot.childCount == 0) Object.Destroy(m_CacheRoot.gameObject);
        base.OnDestroy();
    }

    internal void Chosen(string indexDesc)
    {
        try { onChosen?.Invoke(indexDesc); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
