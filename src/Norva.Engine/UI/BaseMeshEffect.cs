namespace Norva.Engine.UI;

/// <summary>Base of mesh effects: a behaviour beside a graphic whose mesh it rewrites.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? m_Graphic;

    /// <summary>The graphic on the same object.</summary>
    protected Graphic? graphic
    {
        get
        {
            if (!m_Graphic.IsAlive()) m_Graphic = GetComponent<Graphic>();
            return m_Graphic;
        }
    }

    public bool IsActive() => !IsDestroyed && isActiveAndEnabled;

    protected override void OnEnable()
    {
        base.OnEnable();
        graphic?.SetVerticesDirty();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (graphic is Graphic g && !g.IsDestroyed) g.SetVerticesDirty();
    }

    public abstract void ModifyMesh(VertexHelper vh);
}
