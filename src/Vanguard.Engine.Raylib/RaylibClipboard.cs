using Vanguard.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib;

/// The window system's clipboard, read when a text field pastes.
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var text = RL.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }
}
