using Norva.Engine.UI;
namespace Norva.Engine;

/// <summary>What one pass of the immediate-mode GUI is for.</summary>
public enum EventType { MouseDown = 0, MouseUp = 1, MouseDrag = 3, Repaint = 7, Layout = 8, Used = 12 }
