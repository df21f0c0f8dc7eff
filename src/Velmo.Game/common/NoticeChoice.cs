using Velmo.Engine;

namespace Velmo.Common;

/// <summary>One way out of a notice: its button's node name and label, and what choosing it does (on the frame loop).</summary>
public sealed record NoticeChoice(string NodeName, string Label, Action<GameEngine> Chosen);

