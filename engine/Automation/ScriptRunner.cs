// Plays a parsed script against a host: every click goes through the world's real pointer path.
using System.Numerics;

namespace Salvo.Engine;

/// <summary>Runs script commands frame by frame on a host, stopping at the first command that cannot be done.</summary>
public sealed class ScriptRunner
{
    private readonly IFrameHost host;

    // Off the screen until a command moves it, so no hover happens by accident.
    private Vector2 pointer = new(-1, -1);

    /// <summary>A runner for one host; the pointer starts off the screen.</summary>
    public ScriptRunner(IFrameHost host) => this.host = host;

    private World World => host.World;

    /// <summary>Runs every command in order; throws a ScriptException naming the line that failed.</summary>
    public void Run(Script script)
    {
        foreach (var command in script.Commands)
        {
            try
            {
                Execute(command);
            }
            catch (ScriptException) { throw; }
            catch (ScriptedDrawException e)
            {
                throw new ScriptException($"{command.Where}: {e.Message}", e);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new ScriptException($"{command.Where}: the game failed: {e.GetType().Name}: {e.Message}", e) { IsGameFault = true };
            }
        }
    }

    private void Execute(ScriptCommand command)
    {
        switch (command.Verb)
        {
            case ScriptVerb.Frames:
            case ScriptVerb.Wait:
                RunFrames(command.Count);
                break;
            case ScriptVerb.Pointer:
                pointer = new Vector2(command.X, command.Y);
                break;
            case ScriptVerb.Click:
                Click(new Vector2(command.X, command.Y));
                break;
            case ScriptVerb.Tap:
                Click(WorldObjectCentre(command));
                break;
            case ScriptVerb.RClick:
                SecondaryClick(new Vector2(command.X, command.Y));
                break;
            case ScriptVerb.RTap:
                SecondaryClick(WorldObjectCentre(command));
                break;
            case ScriptVerb.Press:
                Click(UiCentre(command, FindObject(command, command.Text), $"\"{command.Text}\""));
                break;
            case ScriptVerb.PressField:
                Click(UiCentre(command, FieldTarget(command), command.Text));
                break;
            case ScriptVerb.PressAction:
                Click(UiCentre(command, ActionControl(command), $"the control of {command.Text}"));
                break;
            case ScriptVerb.Extension:
                var extension = World.Automation.Command(command.Text) ?? throw Fail(command, "this world has no such command");
                extension.Run(new ScriptContext(World, Click, RunFrames, message => Fail(command, message)), command.Arguments ?? []);
                break;
            case ScriptVerb.Key:
                // Pressed and released within the next frame, as a quick key press reaches a window.
                World.Keyboard.Press((Key)command.Count);
                Step(false);
                break;
            case ScriptVerb.Resize:
                host.Resize((int)command.X, (int)command.Y);
                break;
            case ScriptVerb.Dump:
                try { InspectorDump.WriteFile(World, command.Text); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw Fail(command, $"cannot write {command.Text}: {e.Message}");
                }
                break;
            case ScriptVerb.Screenshot:
                if (!host.TryScreenshot(command.Text, out var error))
                    throw new ScriptException($"{command.Where}: {error ?? $"cannot write screenshot {command.Text}"}");
                break;
        }
    }

    private void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Step(false);
    }

    private void Step(bool down, bool secondaryDown = false) =>
        host.Step(new PointerSample(pointer.X, pointer.Y, down, SecondaryDown: secondaryDown));

    // The press lands in one frame and the release, which is the tap, in the next.
    private void Click(Vector2 at)
    {
        pointer = at;
        Step(true);
        Step(false);
    }

    private void SecondaryClick(Vector2 at)
    {
        pointer = at;
        Step(false, secondaryDown: true);
        Step(false);
    }

    private Vector2 WorldObjectCentre(ScriptCommand command)
    {
        var obj = FindObject(command, command.Text);
        if (obj.GetComponent<UiRect>() is not null) throw Fail(command, $"\"{command.Text}\" is a UI object: use press");
        var camera = World.MainCamera ?? throw Fail(command, $"no camera to tap \"{command.Text}\" through");
        return OnScreen(command, camera.WorldToScreen(obj.Position, World.Screen), $"\"{command.Text}\"");
    }

    private Vector2 UiCentre(ScriptCommand command, SceneObject obj, string what)
    {
        var rect = obj.GetComponent<UiRect>() ?? throw Fail(command, $"{what} ({obj.Path}) is not a UI object");
        World.Ui.Layout();
        return OnScreen(command, rect.ScreenRect.Centre, what);
    }

    private Vector2 OnScreen(ScriptCommand command, Vector2 point, string what)
    {
        var screen = World.Screen;
        if (point.X >= 0 && point.Y >= 0 && point.X < screen.Width && point.Y < screen.Height) return point;
        throw Fail(command, $"{what} lies off the screen at ({point.X:0.#}, {point.Y:0.#}) of {screen.Width}x{screen.Height}");
    }

    private SceneObject FindObject(ScriptCommand command, string nameOrPath) =>
        Find(World, nameOrPath) ?? throw Fail(command, $"no object \"{nameOrPath}\"");

    /// <summary>An object by slash path from a root, else the first by name or by the end of its path.</summary>
    internal static SceneObject? Find(World world, string nameOrPath)
    {
        var exact = world.FindObject(nameOrPath);
        if (exact is not null) return exact;
        var suffix = "/" + nameOrPath;
        foreach (var obj in world.EnumerateObjects())
            if (obj.Name == nameOrPath || obj.Path.EndsWith(suffix, StringComparison.Ordinal)) return obj;
        return null;
    }

    private SceneObject FieldTarget(ScriptCommand command)
    {
        var (typeName, fieldName) = UiActions.Split(command.Text);
        var owner = World.FindController(typeName) ?? throw Fail(command, $"no {typeName} controller in the scene");
        var field = owner.Kind.Field(fieldName) ?? throw Fail(command, $"{typeName} has no field \"{fieldName}\"");
        return field.GetValue(owner) switch
        {
            null => throw Fail(command, $"{command.Text} is null"),
            SceneObject { IsDestroyed: true } or Component { Object.IsDestroyed: true } => throw Fail(command, $"{command.Text} refers to a destroyed object"),
            SceneObject obj => obj,
            Component component => component.Object,
            var other => throw Fail(command, $"{command.Text} holds a {other.GetType().Name}, not an object"),
        };
    }

    // The control's action as its click resolves it: bound at load, or found by name for one built in code.
    private SceneObject ActionControl(ScriptCommand command)
    {
        var (typeName, method) = UiActions.Split(command.Text);
        SceneObject? fallback = null;
        foreach (var obj in World.EnumerateObjects())
        {
            foreach (var component in obj.Components)
            {
                if (component is not UiControl control || control.Resolve()?.Names(typeName, method) != true) continue;
                // An active control wins over a switched-off one; the click itself still decides what it reaches.
                if (obj.ActiveInHierarchy) return obj;
                fallback ??= obj;
            }
        }
        return fallback ?? throw Fail(command, $"no control calls {command.Text}");
    }

    private static ScriptException Fail(ScriptCommand command, string message) =>
        new($"{command.Where}: {(command.Verb == ScriptVerb.Extension ? command.Text : command.Verb.ToWord())}: {message}");
}

internal static class ScriptVerbWords
{
    public static string ToWord(this ScriptVerb verb) => verb switch
    {
        ScriptVerb.PressField => "press",
        ScriptVerb.PressAction => "press-action",
        _ => verb.ToString().ToLowerInvariant(),
    };
}
