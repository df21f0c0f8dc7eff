namespace Velmo.Refill;

/// <summary>
/// Relays the registrations of counters (containers) and emitters (sources) to the refill module, which may be
/// initialised after the views that register.
/// </summary>
public static class RefillManager
{
    public static bool IsModuleInited { get; private set; }

    public static event Action<RefillContainer>? OnContainerRegistration;

    public static event Action<RefillSource>? OnSourceRegistration;

    public static event Action<RefillSource>? OnSourceUnregistration;

    public static void SetModuleInited(bool value) => IsModuleInited = value;

    public static void RegisterContainer(RefillContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        OnContainerRegistration?.Invoke(container);
    }

    public static void RegisterActiveSource(RefillSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        OnSourceRegistration?.Invoke(source);
    }

    public static void UnregisterActiveSource(RefillSource? source)
    {
        if (source is not null)
        {
            OnSourceUnregistration?.Invoke(source);
        }
    }

    /// <summary>Back to the state before any module started.</summary>
    internal static void Reset()
    {
        IsModuleInited = false;
        OnContainerRegistration = null;
        OnSourceRegistration = null;
        OnSourceUnregistration = null;
    }
}
