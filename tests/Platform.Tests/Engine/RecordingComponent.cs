namespace Platform.Tests.Engine;

/// <summary>Writes every lifecycle callback it receives into a shared journal.</summary>
internal class RecordingComponent : Component
{
    public RecordingComponent()
    {
        (Journal, Tag) = Next;
    }

    /// <summary>The journal and tag the next created component takes (callbacks start inside AddComponent).</summary>
    public static (List<string> Journal, string Tag) Next { get; set; } = ([], "c");

    public List<string> Journal { get; }

    public string Tag { get; }

    public Action? OnUpdate { get; set; }

    protected override void Awake() => Journal.Add($"{Tag}.Awake");

    protected override void OnEnable() => Journal.Add($"{Tag}.OnEnable");

    protected internal override void Start() => Journal.Add($"{Tag}.Start");

    protected internal override void FixedUpdate() => Journal.Add($"{Tag}.FixedUpdate");

    protected internal override void Update()
    {
        Journal.Add($"{Tag}.Update");
        OnUpdate?.Invoke();
    }

    protected internal override void LateUpdate() => Journal.Add($"{Tag}.LateUpdate");

    protected override void OnDisable() => Journal.Add($"{Tag}.OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
}
