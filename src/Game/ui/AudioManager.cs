using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Sound;

namespace game.managers;

/// <summary>The two kinds of sound, each with its own sources and volume.</summary>
public enum AudioType
{
    Music = 0,
    Effect = 1,
}

/// <summary>One audio source of the <see cref="AudioManager"/>: its kind, its id in its kind's list, whether it
/// is taken, and the callback for when its clip ends.</summary>
public sealed class SoundItem
{
    public bool isPlaying;
    public AudioSource source = null!;
    public AudioType type;
    public int id;
    public Action<SoundItem>? complete;

    /// <summary>Frees the source and calls <see cref="complete"/> once.</summary>
    public void Stop()
    {
        source.Stop();
        isPlaying = false;
        var call = complete;
        complete = null;
        call?.Invoke(this);
    }
}

/// <summary>
/// Music and sound effects through a small set of audio sources on this manager's node. A play takes the first
/// free source of its kind (in id order) and adds one when all are busy; each kind plays at its remembered
/// volume (1 until <see cref="Volume"/> sets one). Clips load from "Sound/" + name once per run; a missing clip
/// plays silence.
/// </summary>
public sealed class AudioManager : Single<AudioManager>
{
    public string musicPath = "Sound/";
    public Dictionary<int, SoundItem> musicList = new();
    public Dictionary<int, SoundItem> effectList = new();
    public Dictionary<string, AudioClip?> slips = new();
    public Dictionary<AudioType, float> volumelist = new();

    static AudioManager()
    {
        Loader.Register<AudioClip>(Resources.LoadAudioClip);
    }

    /// <summary>Makes <paramref name="num"/> sources at volume 1: the first two for music, the rest for effects.</summary>
    public void Init(int num)
    {
        for (var i = 0; i < num; i++)
        {
            if (i < 2) AddSource(musicList, AudioType.Music);
            else AddSource(effectList, AudioType.Effect);
        }
    }

    private SoundItem AddSource(Dictionary<int, SoundItem> list, AudioType type)
    {
        var source = AddComponent<AudioSource>();
        source.volume = 1f;
        var item = new SoundItem { source = source, type = type, id = list.Count };
        list[item.id] = item;
        return item;
    }

    public SoundItem PlayMusic(string path, Action<SoundItem>? complete = null) => Play(path, true, AudioType.Music, complete);

    public SoundItem PlaySound(string path, Action<SoundItem>? complete = null) => Play(path, false, AudioType.Effect, complete);

    public SoundItem Play(string path, bool loop, AudioType audioType, Action<SoundItem>? complete)
    {
        var fullPath = musicPath + path;
        if (!slips.TryGetValue(fullPath, out var clip))
        {
            clip = Single<Loader>.Ins.Load<AudioClip>(fullPath);
            slips[fullPath] = clip;
        }
        var list = ListOf(audioType);
        SoundItem? item = null;
        for (var id = 0; id < list.Count; id++)
        {
            if (list.TryGetValue(id, out var candidate) && !candidate.isPlaying) { item = candidate; break; }
        }
        item ??= AddSource(list, audioType);
        item.isPlaying = true;

        var volume = volumelist.TryGetValue(audioType, out var v) ? v : 1f;
        item.source.Stop();
        item.source.loop = loop;
        item.source.clip = clip;
        item.source.volume = volume;
        item.complete = complete;
        item.source.Play();
        MDebug.Log("播放>>" + fullPath + " >> " + volume.ToString(CultureInfo.InvariantCulture));
        return item;
    }

    public void StopMusic() => StopAll(musicList);

    public void StopSound() => StopAll(effectList);

    private static void StopAll(Dictionary<int, SoundItem> list)
    {
        foreach (var item in list.Values) item.Stop();
    }

    /// <summary>Sets the volume of every source of the kind and remembers it for later plays of that kind.</summary>
    public void Volume(float value, AudioType audioType)
    {
        volumelist[audioType] = value;
        foreach (var item in ListOf(audioType).Values) item.source.volume = value;
    }

    private Dictionary<int, SoundItem> ListOf(AudioType type) => type == AudioType.Music ? musicList : effectList;

    /// <summary>A source whose clip has ended is freed and its callback runs (once).</summary>
    protected override void Update()
    {
        Check(musicList);
        Check(effectList);
    }

    // A stopped item's completion may play another sound (a new entry), so each check walks a copy; the copy's
    // list is kept, as the check runs every frame.
    private readonly List<SoundItem> checking = new();

    private void Check(Dictionary<int, SoundItem> list)
    {
        checking.Clear();
        checking.AddRange(list.Values);
        foreach (var item in checking)
            if (item.isPlaying && !item.source.isPlaying) item.Stop();
        checking.Clear();
    }
}
