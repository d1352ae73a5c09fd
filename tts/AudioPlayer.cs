using System.Collections;
using Quorvex.Engine;
using Quorvex.Engine.Audio;

namespace Quorvex.Tts;

/// <summary>
/// Plays the service's answers: each is written to <see cref="CachedFileName"/> in the data folder, loaded as
/// a clip off the main thread, played on <see cref="audioSource"/>, and the file deleted once the load has
/// ended. Answers that arrive while the file is in use wait their turn, so no load ever reads a file that
/// another answer is writing.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    /// <summary>The temporary file's name in the data folder.</summary>
    public const string CachedFileName = "audio.mp3";

    /// <summary>The temporary file goes after every load.</summary>
    public const bool deleteCachedFile = true;

    /// <summary>The source that plays the clips; the one on this object when none is set.</summary>
    public AudioSource? audioSource;

    private readonly Queue<byte[]> _waiting = new();
    private Routine? _playing;
    private Load? _fileInUse;

    /// <summary>The path of the temporary file.</summary>
    public static string CachedFilePath => System.IO.Path.Combine(Application.DataFolder, CachedFileName);

    protected override void OnEnable()
    {
        if (!audioSource.IsAlive())
        {
            audioSource = GetComponent<AudioSource>();
        }
        if (_waiting.Count > 0)
        {
            PlayWaiting();
        }
    }

    /// <summary>Writes and plays one answer; while an earlier answer holds the file, this one waits for it.</summary>
    public void ProcessAudioBytes(byte[] audioData)
    {
        ArgumentNullException.ThrowIfNull(audioData);
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Error($"The audio player on '{SceneObject.Path}' is inactive; the answer is not played.", this);
            return;
        }
        _waiting.Enqueue(audioData);
        PlayWaiting();
    }

    /// <summary>
    /// Loads, plays and deletes one file; resumes on a later frame, once the load has ended. The file is
    /// deleted when the load ends even if the routine was stopped first.
    /// </summary>
    public IEnumerator LoadAndPlayAudio(string filePath)
    {
        var load = Load.Start(filePath);
        _fileInUse = load;
        yield return Wait.Until(() => load.IsDone);
        if (load.Error is not null)
        {
            Log.Error("Audio file loading error: " + load.Error, this);
            yield break;
        }
        if (!audioSource.IsAlive())
        {
            audioSource = GetComponent<AudioSource>();
        }
        if (!audioSource.IsAlive())
        {
            Log.Error($"The audio player on '{SceneObject.Path}' has no audio source; the answer is not played.", this);
            yield break;
        }
        audioSource.Stop();
        audioSource.Clip = load.Clip;
        audioSource.Play();
    }

    private void PlayWaiting()
    {
        if (_playing is { IsRunning: true })
        {
            return;
        }
        _playing = StartRoutine(PlayInTurn());
    }

    private IEnumerator PlayInTurn()
    {
        while (_waiting.Count > 0)
        {
            // A load left behind by a stopped routine may still hold the file.
            if (_fileInUse is { IsDone: false } earlier)
            {
                yield return Wait.Until(() => earlier.IsDone);
            }
            var path = CachedFilePath;
            if (!Write(path, _waiting.Dequeue()))
            {
                continue;
            }
            yield return LoadAndPlayAudio(path);
        }
    }

    private bool Write(string path, byte[] audioData)
    {
        try
        {
            File.WriteAllBytes(path, audioData);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Audio file could not be written to '{path}': {e.Message}", this);
            Load.Delete(path);
            return false;
        }
    }

    /// <summary>One file decoded on a worker thread and deleted there when done; read only once <see cref="IsDone"/>.</summary>
    private sealed class Load
    {
        private volatile bool _done;

        public bool IsDone => _done;

        public AudioClip? Clip { get; private set; }

        public string? Error { get; private set; }

        public static Load Start(string path)
        {
            var load = new Load();
            _ = Task.Run(() => load.Run(path));
            return load;
        }

        private void Run(string path)
        {
            try
            {
                Clip = AudioClip.FromFile(path);
            }
            catch (Exception e)
            {
                Error = e.Message;
            }
            finally
            {
                if (deleteCachedFile)
                {
                    Delete(path);
                }
                _done = true;
            }
        }

        public static void Delete(string path)
        {
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The temporary audio file '{path}' could not be deleted: {e.Message}");
            }
        }
    }
}
