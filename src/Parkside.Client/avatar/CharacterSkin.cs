using Parkside.Engine;

namespace Parkside.Client.Avatar;

/// <summary>Marks an object as a character; carries nothing.</summary>
public sealed class CharacterSkin : Behaviour
{
}
