namespace KZ.Engine.Skeletal;

/// <summary>Tells of a moment of a track entry: started, completed a loop or its length, ended.</summary>
public delegate void TrackEntryCallback(TrackEntry entry);
