using System.Runtime.CompilerServices;
using Zavo.Engine.Core;

namespace Zavo.Engine.Input;

/// <summary>
/// The keyboard of one world as of the current frame: which keys are held and which went down since
/// the last frame. The window backend sets it before every frame; headless code sets it itself.
/// </summary>
public sealed class Keyboard
{
    private static readonly ConditionalWeakTable<World, Keyboard> Keyboards = [];

    private HashSet<Key> _down = [];
    private HashSet<Key> _pressed = [];

    private Keyboard()
    {
    }

    /// <summary>The keyboard state of <paramref name="world"/>, made (with no key down) on first use.</summary>
    public static Keyboard Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Keyboards.GetValue(world, static _ => new Keyboard());
    }

    /// <summary>Whether <paramref name="key"/> is held in this frame.</summary>
    public bool IsDown(Key key) => _down.Contains(key);

    /// <summary>Whether <paramref name="key"/> went down since the last frame (a tap shorter than a frame counts).</summary>
    public bool WasPressed(Key key) => _pressed.Contains(key);

    /// <summary>Replaces the state with this frame's: the keys held and the keys that went down since the last frame.</summary>
    public void SetFrame(IEnumerable<Key> down, IEnumerable<Key> pressed)
    {
        ArgumentNullException.ThrowIfNull(down);
        ArgumentNullException.ThrowIfNull(pressed);
        _down = [.. down];
        _pressed = [.. pressed];
    }
}
