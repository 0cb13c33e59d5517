namespace Quorvel.Engine.Automation;

/// <summary>One line of an automation script, parsed.</summary>
public sealed record ScriptCommand(int Line, string Source, string Verb, string Path, string Argument);
