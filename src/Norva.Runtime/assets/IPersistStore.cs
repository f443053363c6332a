namespace Norva.Runtime;

/// <summary>One storage way of player data: sections ("classifies") of typed items. The file store and the
/// preference store both are one, so the persist component chooses a store once per call and asks it.</summary>
public interface IPersistStore
{
    bool Save();
    /// <summary>Saves one section; a store that keeps everything in one place saves it all.</summary>
    bool Save(string? classifyName);
    string[]? GetAllItemNames(string? classifyName);
    void GetAllItemNames(string? classifyName, List<string>? results);
    bool HasItem(string? classifyName, string? itemName);
    bool RemoveItem(string? classifyName, string? itemName);
    void RemoveAllItems(string? classifyName);
    bool GetBool(string? classifyName, string? itemName);
    bool GetBool(string? classifyName, string? itemName, bool defaultValue);
    int GetInt(string? classifyName, string? itemName);
    int GetInt(string? classifyName, string? itemName, int defaultValue);
    float GetFloat(string? classifyName, string? itemName);
    float GetFloat(string? classifyName, string? itemName, float defaultValue);
    string? GetString(string? classifyName, string? itemName);
    string? GetString(string? classifyName, string? itemName, string? defaultValue);
    void SetBool(string classifyName, string itemName, bool value);
    void SetInt(string classifyName, string itemName, int value);
    void SetFloat(string classifyName, string itemName, float value);
    void SetString(string classifyName, string itemName, string? value);
    int Count(string? classifyName);
}
