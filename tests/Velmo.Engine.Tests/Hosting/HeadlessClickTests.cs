/*
 * Checks that clicks and text reads on a headless host act on the scene as a user would meet it.
 * CreateButtons builds a canvas with two buttons, an inactive node and a label, and returns the
 * host with a list of the clicked names. Clicks go through the engine's input, so whatever lies on
 * top receives them. The caller owns the returned host and disposes of it.
 */
using System.Numerics;
using Velmo.Engine.Hosting;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.Engine.Tests.Hosting;

public class HeadlessClickTests
{
    private static (HeadlessHost Host, List<string> Clicks) CreateButtons(bool withOverlay)
    {
        var clicks = new List<string>();
        // Recording has to be switched on here for Recorder to be available to the test that
        // counts quads.
        var host = new HeadlessHost(new HeadlessHostOptions { RecordDrawing = true });
        host.Engine.Scenes.Register(0, "Test", s =>
        {
            var canvas = s.CreateRoot("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.Transform.Stretch();
            foreach (var (name, x) in new[] { ("Left", 300f), ("Right", 780f) })
            {
                var node = canvas.CreateChild(name);
                // Anchored at the bottom left with a centred pivot, the buttons span x 200 to 400
                // and 680 to 880.
                node.Transform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, 400), new Vector2(200, 100));
                node.AddComponent<Image>();
                node.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
            }
            if (withOverlay)
            {
                // A full-screen blocker drawn above the right half.
                var overlay = canvas.CreateChild("Overlay");
                // Starting at x = 540, the overlay covers the right button whole and leaves the
                // left one free. As a later child it is drawn over both.
                overlay.Transform.Stretch(left: 540);
                overlay.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            }
            canvas.CreateChild("Hidden").SetActive(false);
            var label = canvas.CreateChild("Label");
            label.AddComponent<Text>().Value = "<color=#FF0000>3</color> clicks";
        });
        host.Engine.Scenes.LoadScene(0);
        // Runs one frame so that the components have started before a test clicks.
        host.Step();
        return (host, clicks);
    }

    [Fact]
    public void Click_presses_the_centre_of_the_node_through_the_input_system()
    {
        var (host, clicks) = CreateButtons(withOverlay: false);
        using (host)
        {
            host.Click("Right");
            host.Click(host.Find("Canvas/Left"));

            Assert.Equal(["Right", "Left"], clicks);
            // Shows that a click ends with the release, leaving no pressed pointer for the next
            // one.
            Assert.False(host.Engine.Input.IsPointerDown);
        }
    }

    [Fact]
    public void Click_honours_what_is_drawn_on_top()
    {
        var (host, clicks) = CreateButtons(withOverlay: true);
        using (host)
        {
            // The covered button raises no error: the press simply lands on the overlay, and the
            // list stays without "Right".
            host.Click("Right");
            host.Click("Left");

            Assert.Equal(["Left"], clicks);
            // The recorder holds the last frame only: two buttons and the overlay.
            Assert.Equal(3, host.Recorder!.Quads.Count);
        }
    }

    [Fact]
    public void GetText_reads_the_visible_characters_of_a_text_and_names_a_node_without_one()
    {
        var (host, _) = CreateButtons(withOverlay: false);
        using (host)
        {
            // The colour tags are markup and not visible characters, so they are left out of the
            // result.
            Assert.Equal("3 clicks", host.GetText("Canvas/Label"));
            // The lookup uses the bare name, but the message gives the full path, which tells
            // apart nodes that share a name.
            Assert.Contains("'Canvas/Left' has no text component", Assert.Throws<NodeNotFoundException>(() => host.GetText("Left")).Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Click_refuses_nodes_that_cannot_be_pressed()
    {
        var (host, _) = CreateButtons(withOverlay: false);
        using (host)
        {
            // An inactive node is still found, so its message can say why the click is refused. An
            // unknown name gets the same exception type with another message.
            Assert.Contains("is not active", Assert.Throws<NodeNotFoundException>(() => host.Click("Hidden")).Message, StringComparison.Ordinal);
            Assert.Contains("'Nope'", Assert.Throws<NodeNotFoundException>(() => host.Click("Nope")).Message, StringComparison.Ordinal);
        }
    }
}
