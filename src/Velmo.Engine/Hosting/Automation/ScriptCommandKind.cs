namespace Velmo.Engine.Hosting.Automation;

/// <summary>What one line of an automation script does.</summary>
public enum ScriptCommandKind
{
    /// <summary><c>wait &lt;seconds&gt;</c>: lets the game run for that long.</summary>
    Wait,

    /// <summary><c>wait-for &lt;node&gt; [&lt;timeout seconds&gt;]</c>: waits until the node exists and is active.</summary>
    WaitFor,

    /// <summary>
    /// <c>wait-for-loads [&lt;timeout seconds&gt;]</c>: waits until no asset has been loading for a few frames, so the
    /// pictures and fonts a scene asked for are shown.
    /// </summary>
    WaitForLoads,

    /// <summary><c>click &lt;node&gt;</c>: presses and releases the pointer at the centre of the node.</summary>
    Click,

    /// <summary>
    /// <c>scroll &lt;node&gt; &lt;notches&gt;</c>: turns the mouse wheel over the centre of the node (positive is away from
    /// the user, showing what lies above; negative shows what lies below).
    /// </summary>
    Scroll,

    /// <summary><c>screenshot &lt;file&gt;</c>: saves the next drawn frame as a PNG.</summary>
    Screenshot,

    /// <summary><c>key &lt;key&gt;</c>: presses a key of the keyboard the host knows (Escape, F11, Alt+Enter).</summary>
    Key,

    /// <summary><c>quit</c>: asks the game to quit.</summary>
    Quit,

    /// <summary>Waits until the first scene is loaded and has been drawn a few times (used by the hosts, not written in scripts).</summary>
    WaitForFirstScene,
}
