namespace Velmora.Game.Tests.Support;

/// <summary>A row of a table of checks that differ in their types: the name shows in the test's display name.</summary>
public sealed record NamedCheck(string Name, Action Run)
{
    public override string ToString() => Name;
}
