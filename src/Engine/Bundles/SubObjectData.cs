namespace Zavo.Engine.Bundles;

/// <summary>A sub-object written with an asset (a sprite of a sheet, for example): name, type tag and bytes.</summary>
public sealed record SubObjectData(string Name, string TypeTag, byte[] Bytes);
