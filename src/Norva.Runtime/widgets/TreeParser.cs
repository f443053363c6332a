using System.Text.Json;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Reads a tree from its JSON array: a node is an array of its name (the last of the leading strings)
/// followed by an array of child nodes; children are numbered from 1 within each parent.</summary>
public static class TreeParser
{
    private const int MaxDepth = 64;

    /// <summary>The root, or none (logged) for text that is not JSON or holds no top-level node; children
    /// outside the grammar are logged and skipped.</summary>
    public static TreeData? Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth * 2 + 2 });
        }
        catch (JsonException e)
        {
            Debug.LogError("The tree text is not valid JSON: " + e.Message);
            return null;
        }
        using (doc)
        {
            int counter = 0;
            TreeData? root = doc.RootElement.ValueKind == JsonValueKind.Array ? ParseNode(doc.RootElement, null, ref counter, 0) : null;
            if (root == null) Debug.LogError("The tree text holds no top-level node.");
            return root;
        }
    }

    private static TreeData? ParseNode(JsonElement node, string? parentDesc, ref int counter, int depth)
    {
        string? name = null;
        int strings = 0;
        JsonElement? children = null;
        foreach (JsonElement e in node.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                name = e.GetString();
                strings++;
                continue;
            }
            children = e;
            break;
        }
        if (children == null && strings != 1) return null;
        string desc;
        if (parentDesc == null) desc = "1";
        else
        {
            counter++;
            desc = Txt.Format("{0}_{1}", parentDesc, counter);
        }
        var list = new List<TreeData>();
        if (children is JsonElement kids)
        {
            if (kids.ValueKind != JsonValueKind.Array)
            {
                Debug.LogError(Txt.Format("The children of tree entry {0} are not an array and are skipped.", desc));
            }
            else if (depth >= MaxDepth)
            {
                Debug.LogError(Txt.Format("Tree entry {0} is nested too deep; its children are skipped.", desc));
            }
            else
            {
                int saved = counter;
                counter = 0;
                foreach (JsonElement child in kids.EnumerateArray())
                {
                    TreeData? c = child.ValueKind == JsonValueKind.Array ? ParseNode(child, desc, ref counter, depth + 1) : null;
                    if (c == null)
                    {
                        Debug.LogError(Txt.Format("A child of tree entry {0} is not a node and is skipped.", desc));
                        continue;
                    }
                    list.Add(c);
                }
                counter = saved;
            }
        }
        return new TreeData(desc, name, list, 0);
    }
}
