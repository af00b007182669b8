// A component that takes the simple name of an engine one, for the registry's refusal.
namespace Salvo.Engine.Tests.Scenes.Duplicate;

public sealed class SpriteView : Component
{
}
