namespace Velmo.LiveOps.Ostrel;

/// <summary>The platform's payment window, drawn over the game. Called on the logic thread.</summary>
public interface IOstrelPaymentWindow
{
    /// <summary>Shows the request; <paramref name="closed"/> receives true when the player confirms, false when they cancel.</summary>
    void Show(OstrelPaymentRequest request, Action<bool> closed);
}
