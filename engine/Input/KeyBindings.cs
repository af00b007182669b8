// The keys a scene or template file binds to its controls, resolved and checked when the content loads.
namespace Salvo.Engine;

/// <summary>What each key of one file taps: the action of a control that file holds.</summary>
public sealed class KeyBindings
{
    private readonly IReadOnlyDictionary<Key, UiAction> actions;

    internal KeyBindings(IReadOnlyDictionary<Key, UiAction> actions) => this.actions = actions;

    /// <summary>A file that binds no key.</summary>
    public static KeyBindings None { get; } = new(new Dictionary<Key, UiAction>());

    /// <summary>The file binds at least one key.</summary>
    internal bool Any => actions.Count > 0;

    /// <summary>The action a control calls that the key stands for; null when the file binds the key to nothing.</summary>
    public UiAction? For(Key key) => actions.TryGetValue(key, out var action) ? action : null;
}
