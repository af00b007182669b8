// The match's replay code as the inspector dump shows it, on the match controller's object.
using Salvo.Engine;

namespace Salvo.Game.History;

/// <summary>The replay code of the match's moves so far.</summary>
public sealed class MatchRecord : Component
{
    public string code = "";
}
