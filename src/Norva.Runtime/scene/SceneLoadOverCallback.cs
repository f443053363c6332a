using Norva.Engine;

namespace Norva.Runtime;

/// <summary>A background scene load has finished.</summary>
public delegate void SceneLoadOverCallback(string abPath, string assetName, Scene? scene);
