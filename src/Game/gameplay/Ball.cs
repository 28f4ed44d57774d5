using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The ball of a run: carries the ball's sphere collider, passes its contacts on as events and holds
/// the model of the current model theme under its model node.
/// </summary>
public sealed class Ball : Behaviour
{
    private Transform? _model;
    private SceneObject? _smokeTrail;
    private SceneObject? _ballModel;
    private SphereCollider? _sphereCollider;

    // Spin and rebound tunables of the template. The spin and rebound operations do nothing yet, so
    // nothing reads them.
#pragma warning disable CS0169, CS0414
    private float _reboundAnimMaxDuration = 0.2f;
    private float _maxSpinSpeed = 10f;
    private AnimationCurve? _spinSpeedCurve;
    private float _spinSpeed;
#pragma warning restore CS0169, CS0414

    /// <summary>Raised when the ball's collider starts touching a solid collider (wall blocks).</summary>
    public event Action<Collision>? onCollisionEnterEv;

    /// <summary>Raised when the ball's collider enters a trigger collider (gems).</summary>
    public event Action<Collider>? onTriggerEnterEv;

    /// <summary>The ball collider's radius.</summary>
    /// <exception cref="InvalidOperationException">The ball's object has no sphere collider.</exception>
    public float radius => SphereCollider.radius;

    /// <summary>The ball's local y minus its radius: the height of its lowest point.</summary>
    public float bottom => transform.localPosition.Y - radius;

    /// <summary>The trail shown while a run is under way, if the template has one.</summary>
    public SceneObject? smokeTrail => _smokeTrail;

    // Taken at Awake; looked up again if the collider was added to the object after the ball.
    private SphereCollider SphereCollider
    {
        get
        {
            if (!_sphereCollider.IsAlive())
            {
                _sphereCollider = GetComponent<SphereCollider>();
            }

            return _sphereCollider ?? throw new InvalidOperationException($"The ball '{name}' needs a sphere collider on its own object.");
        }
    }

    /// <summary>Wires the template's nodes: the parent of the theme model and the smoke trail.</summary>
    public void Configure(Transform model, SceneObject? smokeTrail)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _smokeTrail = smokeTrail;
    }

    /// <summary>Turns the ball's collider on or off.</summary>
    /// <exception cref="InvalidOperationException">The ball's object has no sphere collider.</exception>
    public void SetCollisionEnabled(bool value) => SphereCollider.enabled = value;

    /// <summary>Destroys the theme model, if there is one, and forgets it.</summary>
    public void Dispose()
    {
        if (_ballModel is not null)
        {
            Destroy(_ballModel);
            _ballModel = null;
        }
    }

    /// <summary>
    /// Places a copy of the theme's ball model under the model node, keeping its local placement; the
    /// model placed before is destroyed. A theme without a ball model leaves the ball as it is.
    /// </summary>
    public void ApplyModelTheme(ModelTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        if (theme.ball is not { isDestroyed: false } model)
        {
            return;
        }

        var copy = Instantiate(model);
        copy.name = model.name;
        copy.SetActive(true);
        PlaceModel(copy);
    }

    public void UpdateSpin(float speed)
    {
    }

    public void PlayReboundAnim(float strength)
    {
    }

    /// <summary>
    /// Puts an instantiated theme model under the model node (or under the ball when the template has
    /// none), keeping its local placement, and remembers it. A model placed earlier is destroyed.
    /// </summary>
    internal void PlaceModel(SceneObject model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (!ReferenceEquals(model, _ballModel))
        {
            Dispose();
        }

        model.transform.SetParent(_model.IsAlive() ? _model : transform, worldPositionStays: false);
        _ballModel = model;
    }

    protected override void Awake() => _sphereCollider = GetComponent<SphereCollider>();

    protected override void OnCollisionEnter(Collision collision) => onCollisionEnterEv?.Invoke(collision);

    protected override void OnTriggerEnter(Collider other) => onTriggerEnterEv?.Invoke(other);
}
