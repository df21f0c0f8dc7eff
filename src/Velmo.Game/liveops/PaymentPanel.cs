using System.Numerics;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.LiveOps;

/// <summary>
/// Builds the templates of the payment panel (shown while a real-money payment runs and when it ends) and of the
/// platform's payment window (item, price in Ostrel coins, confirm, cancel), and their containers above the game.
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
    public const string ItemNameTextName = "OstrelItemName";
    public const string PriceTextName = "OstrelPrice";
    public const string ConfirmButtonName = "OstrelConfirmButton";
    public const string CancelButtonName = "OstrelCancelButton";

    /// <summary>Above every screen and popup, below the backend error panel; the platform's window is above the payment panel.</summary>
    public const int SortOrder = 900;

    private static readonly Color Ink = Color.FromHex("#2B1236");
    private static readonly Color Night900 = Color.FromHex("#1A0B2E");

    public static ViewTemplate Template { get; } = new(PanelTemplateKey, Build);

    public static ViewTemplate WindowTemplate { get; } = new(WindowTemplateKey, BuildWindow);

    public static Node Build()
    {
        var root = new Node("PaymentPanel");
        root.Transform.Stretch();
        var content = root.CreateChild("Content");
        content.Transform.Stretch();
        Cover(content);
        var (panel, panelImage) = Panel(content, new Vector2(760, 620));
        var header = Label(panel, HeaderTextName, 52, new Vector2(0, -64), new Vector2(-96, 96), anchorTop: true);

        var waiting = panel.CreateChild(WaitingPanelName);
        waiting.Transform.Stretch(48, 200, 48, 180);
        var dots = Label(waiting, "PaymentWaitingText", 34, Vector2.Zero, Vector2.Zero, anchorTop: false);
        dots.Value = "Confirm the payment in the Ostrel window…";
        dots.Wrap = true;

        var result = panel.CreateChild(ResultPanelName);
        result.Transform.Stretch(48, 200, 48, 180);
        var icon = result.CreateChild("PaymentResultImage");
        icon.Transform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var resultImage = icon.AddComponent<Image>();
        resultImage.PreserveAspect = true;
        resultImage.RaycastTarget = false;

        var close = panel.CreateChild(CloseButtonName);
        close.Transform.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-24, -24), new Vector2(112, 112));
        var closeImage = close.AddComponent<Image>();
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        closeButton.PressedScale = 0.92f;

        var view = root.AddComponent<PaymentPanelView>();
        view._content = content;
        view._waitingPanel = waiting;
        view._resultPanel = result;
        view._headerText = header;
        view._resultImage = resultImage;
        view._closeButton = closeButton;
        view._closeButtonImage = closeImage;
        view._panel = panelImage;
        view._texts = [header, dots];
        return root;
    }

    public static Node BuildWindow()
    {
        var root = new Node("OstrelPaymentWindow");
        root.Transform.Stretch();
        var content = root.CreateChild("Content");
        content.Transform.Stretch();
        Cover(content);
        var (panel, panelImage) = Panel(content, new Vector2(820, 760));
        var title = Label(panel, "OstrelTitle", 44, new Vector2(0, -56), new Vector2(-96, 72), anchorTop: true);
        title.Value = "Ostrel payment";
        var name = Label(panel, ItemNameTextName, 52, new Vector2(0, -170), new Vector2(-96, 120), anchorTop: true);
        name.Wrap = true;
        var price = Label(panel, PriceTextName, 56, new Vector2(0, -310), new Vector2(-96, 96), anchorTop: true);
        price.RichText = true;
        var (confirm, confirmImage, confirmLabel) = WindowButton(panel, ConfirmButtonName, "CONFIRM", Color.FromHex("#0B4A36"), 200);
        var (cancel, cancelImage, cancelLabel) = WindowButton(panel, CancelButtonName, "CANCEL", Color.FromHex("#2A0F3D"), 64);

        var view = root.AddComponent<OstrelPaymentWindowView>();
        view._content = content;
        view._itemNameText = name;
        view._priceText = price;
        view._confirmButton = confirm;
        view._cancelButton = cancel;
        view._panel = panelImage;
        view._confirmImage = confirmImage;
        view._cancelImage = cancelImage;
        view._titleTexts = [name, price, confirmLabel, cancelLabel];
        view._bodyTexts = [title];
        return root;
    }

    /// <summary>The root canvas the payment panel and window are created under, in the scene that survives scene loads.</summary>
    public static Node CreateContainer(GameEngine engine) => OverlayCanvas.Create(engine, ContainerName, SortOrder);

    private static void Cover(Node content)
    {
        var cover = content.CreateChild("Cover");
        cover.Transform.Stretch();
        cover.AddComponent<Image>().Color = Night900.WithAlpha(0.7f);
    }

    private static (Node Panel, Image Image) Panel(Node content, Vector2 size)
    {
        var panel = content.CreateChild("Panel");
        panel.Transform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var image = panel.AddComponent<Image>();
        image.Type = ImageType.Sliced;
        image.Color = Color.White;
        return (panel, image);
    }

    private static Text Label(Node parent, string name, float size, Vector2 position, Vector2 sizeDelta, bool anchorTop)
    {
        var node = parent.CreateChild(name);
        if (anchorTop)
        {
            node.Transform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), position, sizeDelta);
        }
        else
        {
            node.Transform.Stretch();
        }
        var text = node.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Ink;
        text.RaycastTarget = false;
        return text;
    }

    private static (Button Button, Image Image, Text Label) WindowButton(Node panel, string name, string label, Color outline, float bottom)
    {
        var made = KitButton.Create(panel, name, outline, 42, 5f, label);
        made.Button.Transform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, bottom), new Vector2(520, 116));
        return made;
    }
}
