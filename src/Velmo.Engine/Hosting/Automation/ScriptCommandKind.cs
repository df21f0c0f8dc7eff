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

    /// <summary><c>screenshot &lt;file&gt;</c>: saves the next drawn frame as a PNG.</summary>
    Screenshot,

    /// <summary><c>key &lt;key&gt;</c>: presses a key of the keyboard the host knows (Escape, Space, F11, Alt+Enter).</summary>
    Key,

    /// <summary><c>quit</c>: asks the game to quit.</summary>
    Quit,

    /// <summary><c>crash</c>: throws an error out of the frame loop that nothing handles, to try what a crash leaves behind.</summary>
    Crash,

    /// <summary><c>click-if &lt;node&gt; [&lt;seconds&gt;]</c>: clicks the first node it names that is shown and takes clicks (and has for that long); else goes on.</summary>
    ClickIf,

    /// <summary><c>scroll &lt;node&gt; &lt;notches&gt;</c>: turns the mouse wheel over the node (positive scrolls up, negative down).</summary>
    Scroll,

    /// <summary><c>assert &lt;condition&gt;</c>: fails unless the condition holds now.</summary>
    Assert,

    /// <summary><c>assert-not &lt;condition&gt;</c>: fails when the condition holds now.</summary>
    AssertNot,

    /// <summary><c>remember &lt;key&gt; &lt;node&gt;</c>: keeps the node's text (or, without one, its place) under the key, in the output folder for later scripts too.</summary>
    Remember,

    /// <summary><c>repeat-until &lt;condition&gt; [&lt;timeout seconds&gt;]</c>: runs the lines up to its <c>end</c> again and again until the condition holds.</summary>
    RepeatUntil,

    /// <summary><c>if &lt;condition&gt;</c>: runs the lines up to its <c>end</c> only when the condition holds now.</summary>
    If,

    /// <summary><c>end</c>: closes a repeat-until or an if.</summary>
    End,

    /// <summary>Waits until the first scene is loaded and has been drawn a few times (used by the hosts, not written in scripts).</summary>
    WaitForFirstScene,
}
