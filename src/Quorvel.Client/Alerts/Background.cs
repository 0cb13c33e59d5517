using Quorvel.Engine.Core;

namespace Quorvel.Client.Alerts;

/// <summary>
/// On a desktop the app is "in the background" while its window is minimised or has lost the focus. The two
/// come as separate events (often both at once); a component hears one change of the combined state.
/// </summary>
internal static class Background
{
    private sealed class State
    {
        public bool Paused;
        public bool Unfocused;

        public bool InBackground => Paused || Unfocused;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, State> States = new();

    public static void Changed(Component component, bool? paused, bool? focused, Action<bool> onChange)
    {
        var state = States.GetOrCreateValue(component);
        var before = state.InBackground;
        state.Paused = paused ?? state.Paused;
        state.Unfocused = focused is { } f ? !f : state.Unfocused;
        if (state.InBackground != before)
        {
            onChange(state.InBackground);
        }
    }
}
