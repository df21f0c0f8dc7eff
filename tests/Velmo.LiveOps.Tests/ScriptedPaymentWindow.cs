using Velmo.LiveOps.Ostrel;

namespace Velmo.LiveOps.Tests;

/// <summary>A payment window that answers as a test tells it to, and records what it was shown and on which thread.</summary>
public sealed class ScriptedPaymentWindow(Func<OstrelPaymentRequest, Action<bool>, bool> answer) : IOstrelPaymentWindow
{
    public List<(OstrelPaymentRequest Request, int Thread)> Shown { get; } = [];

    public void Show(OstrelPaymentRequest request, Action<bool> closed)
    {
        Shown.Add((request, Environment.CurrentManagedThreadId));
        closed(answer(request, closed));
    }
}
