namespace Zarvell.Engine;

/// <summary>A part of a scene object. Plain components carry data; behaviours get callbacks.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    public SceneObject sceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform transform => sceneObject.transform;

    public override string name
    {
        get => _sceneObject?.name ?? string.Empty;
        set
        {
            if (_sceneObject is not null)
            {
                _sceneObject.name = value;
            }
        }
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    public World world => sceneObject.world;

    internal override World? OwnerWorld => _sceneObject?.world;

    internal virtual void Attach(SceneObject owner) => _sceneObject = owner;

    public bool CompareTag(string value) => sceneObject.CompareTag(value);

    public T? GetComponent<T>()
        where T : class => sceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => sceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInParent<T>(includeInactive);

    internal override void DestroyNow()
    {
        if (isDestroyed || _sceneObject is null)
        {
            isDestroyed = true;
            return;
        }

        if (this is Transform)
        {
            throw new InvalidOperationException("A transform is destroyed with its scene object, not on its own.");
        }

        var owner = _sceneObject;
        if (this is Behaviour b)
        {
            if (owner.activeInHierarchy)
            {
                owner.world.Deactivate(b);
            }

            owner.world.DestroyBehaviour(b);
        }

        owner.RemoveComponent(this);
        isDestroyed = true;
    }
}
