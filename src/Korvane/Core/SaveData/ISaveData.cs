namespace Korvane.Core;

/// <summary>
/// A persistent record of the save store: a plain data class with a public default constructor
/// that sets its defaults; its public fields are what is saved.
/// </summary>
public interface ISaveData { }

/// <summary>A record that keeps part of itself across a reset.</summary>
public interface IPersistentSaveData
{
    /// <summary>A fresh record of the same class carrying only what must survive a reset.</summary>
    ISaveData CopyWhilePreservingPersistentData();
}
