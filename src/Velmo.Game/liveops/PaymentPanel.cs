using System.Numerics;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.LiveService;

/// <summary>
/// The names of the payment panel (shown while a real-money payment runs and when it ends) and of the platform's
/// payment window (item, price in Ostrel coins, confirm, cancel), whose templates are the layout files under
/// content/layouts/Screens, and their container above the game.
/// </summary>
public static class PaymentPanel
{
    public const string PanelTemplateKey = "Screens/PaymentPanelView";
    public const string WindowTemplateKey = "Screens/OstrelPaymentWindow";
    public const string ContainerName = "PaymentPanelCanvas";
    public const string HeaderTextName = "PaymentHeaderText";
    public const string CloseButtonName = "PaymentCloseButton";
    public const string WaitingPanelName = "PaymentWaiting";
    public const string ResultPanelName = "PaymentResult";
    public const string ResultTextName = "PaymentResultText";
    public const string WaitingTextName = "PaymentWaitingText";
    public const string ItemNameTextName = "OstrelItemName";
    public const string PriceTextName = "OstrelPrice";
    public const string ConfirmButtonName = "OstrelConfirmButton";
    public const string CancelButtonName = "OstrelCancelButton";

    /// <summary>Above every screen and popup, below the backend error panel; the platform's window is above the payment panel.</summary>
    public const int SortOrder = 900;

    /// <summary>The root canvas the payment panel and window are created under, in the scene that survives scene loads.</summary>
    public static Node CreateContainer(GameEngine engine) => OverlayCanvas.Create(engine, ContainerName, SortOrder);
}
