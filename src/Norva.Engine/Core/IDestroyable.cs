namespace Norva.Engine;

/// <summary>Assets and other engine objects that release something when destroyed.</summary>
public interface IDestroyable
{
    void OnDestroyed();
}
