namespace Tessera.App.Tools.FlowerPieces;

/// <summary>Style of a flower piece: a corner flower (角花) or a frame.</summary>
public enum HPStyle { jiaohua = 0, kuangkuang = 1 }

/// <summary>Whether a piece was made on its own or as a member of a group.</summary>
public enum HP_CreateType { single = 0, group = 1 }

/// <summary>What the partition panel asks for: a single piece or a group of two to four members.</summary>
public enum FlowerPiecesType { None = 0, One = 1, Two = 2, Three = 3, Four = 4 }
