namespace Norva.Runtime;

/// <summary>A scene unload has finished.</summary>
public delegate void SceneUnloadOverCallback(string abPath, string assetName);
