using System.Numerics;
using System.Reflection;
using Zavo.Engine.Core;
using Zavo.Engine.Input;
using Zavo.Engine.Ui;
using Zavo.Shell.Launcher;
using Zavo.Shell.Legacy;

namespace Zavo.Gameplay.Screen;

/// <summary>
/// The first screen: the title and pictures of "GameData/SCREEN.json", each image loaded from the
/// release's content by its resource key, and the running release below. R asks the shell for an
/// update, which switches to a newer release without a restart.
/// </summary>
public sealed class Showcase : Component
{
    private const Key UpdateKey = Key.R;

    protected override void OnCreated()
    {
        var screen = ScreenData.Current();
        Label("Title", screen.Title, new Vector2(-8, -4.5f), 0.6f);
        var sequence = typeof(Showcase).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ZavoReleaseSequence")?.Value ?? "0";
        Label("Release", "Content " + NuIcerik.Surum + " · code R" + sequence + " · R: update", new Vector2(-8, 3.8f), 0.35f);
        foreach (var picture in screen.Pictures)
        {
            var texture = NuIcerik.Load<PixelTexture>(picture.Sprite)
                ?? throw new InvalidDataException("The image resource '" + picture.Sprite + "' is not in the active content.");
            var sprite = World.CreateObject(picture.Sprite, Owner).AddComponent<WorldSprite>();
            sprite.Sprite = Sprite.Whole(texture);
            sprite.Position = new Vector2(picture.X, picture.Y);
            sprite.Size = new Vector2(picture.Width, picture.Height);
            sprite.Layer = 1;
        }
    }

    protected override void OnFrame()
    {
        if (Keyboard.Of(World).WasPressed(UpdateKey))
        {
            NuAotUpdaterBridge.TryRequestLauncherUpdate(static _ => { });
        }
    }

    private void Label(string name, string text, Vector2 position, float size)
    {
        var label = World.CreateObject(name, Owner).AddComponent<WorldLabel>();
        label.Text = text;
        label.Position = position;
        label.Size = new Vector2(16, 1);
        label.FontSize = size;
        label.Bold = true;
        label.Horizontal = HorizontalAlign.Center;
        label.Layer = 2;
    }
}
