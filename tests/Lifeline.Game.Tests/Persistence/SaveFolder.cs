using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.Persistence;

namespace Lifeline.Game.Tests.Persistence;

/// <summary>A real data folder in the temp folder with the save service on it; the log starts empty.</summary>
public sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), "lifeline-saves-" + Guid.NewGuid().ToString("N"));
        Folder = DataFolder.OpenAt(path);
        Saves = new SaveFiles(Folder);
        Log.Clear();
    }

    public DataFolder Folder { get; }

    public SaveFiles Saves { get; }

    public byte[] Bytes(string fileName) => Folder.ReadAllBytes(fileName);

    public void Put(string fileName, byte[] content) => File.WriteAllBytes(Folder.PathOf(fileName), content);

    /// <summary>The files on the disk once the writer has written what it was handed.</summary>
    public string[] FileNames() => Folder.Writer.Flush() ? OnDisk() : throw new IOException(Folder.Writer.Failure);

    private string[] OnDisk() => Directory.GetFiles(Folder.Root).Select(Path.GetFileName).Order().ToArray()!;

    public void Dispose()
    {
        Folder.Writer.Flush(); // a write still under way must not fail into the next test's log
        try { Directory.Delete(Folder.Root, recursive: true); }
        catch (IOException) { }
    }
}
