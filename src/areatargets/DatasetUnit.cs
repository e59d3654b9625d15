namespace Quenlith.AreaTargets;

/// <summary>One area target dataset found in the app's storage: the folder's name (the target's name) and its full path.</summary>
public sealed record DatasetUnit(string Name, string Path);
