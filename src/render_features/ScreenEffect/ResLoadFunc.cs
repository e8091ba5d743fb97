/// <summary>The game's resource loader: loads the asset at a path as the requested type into <paramref name="asset"/>; the status is the loader's own.</summary>
public delegate uint ResLoadFunc(string assetPath, Type assetType, out object? asset);
