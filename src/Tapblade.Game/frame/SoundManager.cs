/*
 * Plays one background track and any number of named effects through audio sources parented under
 * this singleton's object. Music reuses a single source and swaps its clip, while each effect name
 * gets its own child object, kept in a dictionary and replayed on later calls. Clips come from
 * ResManager through callbacks, which set volume and start playback. The two volume fields are
 * kept separately, so either can be set before anything has played.
 */
using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>The looping background music and the short effects, by name.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public const string MusicPath = "Sound/Music/";
    public const string EffectPath = "Sound/Audio/";

    internal AudioSource? backgroundMusic;
    internal float backgroundValue = 1f;
    internal float soundValue = 1f;
    internal GameObject? soundObj;
    internal readonly List<string> soundObjStrList = new();
    internal readonly Dictionary<string, GameObject> soundObjDic = new();
    internal readonly List<AudioSource> soundList = new();
    internal AudioSource? source;

    public void PlayBackgroundMusic(string name)
    {
        if (backgroundMusic == null)
        {
            var go = new GameObject("backgroundMusic");
            go.SetParent(GameObject);
            backgroundMusic = go.AddComponent<AudioSource>();
            backgroundMusic.IsMusic = true;
        }
        ResManager.Instance.LoadAysnc<AudioClip>(MusicPath + name, clip =>
        {
            if (backgroundMusic == null || backgroundMusic.IsDestroyed) return;
            backgroundMusic.clip = clip;
            backgroundMusic.loop = true;
            // Read when the clip arrives, so a volume changed during loading still applies.
            backgroundMusic.volume = backgroundValue;
            backgroundMusic.Play();
        });
    }

    public void ChangeBackgroundMusicValue(float v)
    {
        backgroundValue = v;
        if (backgroundMusic != null) backgroundMusic.volume = v;
    }

    public void PlaySound(string name, bool isLoop = false, Action<AudioSource>? callback = null)
    {
        if (soundObj == null || soundObj.IsDestroyed)
        {
            soundObj = new GameObject("Sounds");
            soundObj.SetParent(GameObject);
        }
        // A destroyed entry counts as missing and falls through to be rebuilt under the same name.
        if (soundObjDic.TryGetValue(name, out var existing) && !existing.IsDestroyed)
        {
            var player = existing.GetComponent<AudioSource>()!;
            player.loop = isLoop;
            player.volume = soundValue;
            player.Play();
            return;
        }
        var go = new GameObject(name);
        go.SetParent(soundObj);
        var created = go.AddComponent<AudioSource>();
        source = created;
        soundObjStrList.Add(name);
        // The indexer overwrites a destroyed object's entry, where Add would throw on the
        // duplicate key.
        soundObjDic[name] = go;
        ResManager.Instance.LoadAysnc<AudioClip>(EffectPath + name, clip =>
        {
            // Uses the captured local because a later call for another name reassigns the source
            // field.
            if (created.IsDestroyed) return;
            created.clip = clip;
            created.loop = isLoop;
            created.volume = soundValue;
            created.Play();
            callback?.Invoke(created);
        });
    }

    /// <summary>
    /// Sources already playing keep their volume until PlaySound is called again for their name.
    /// </summary>
    public void ChangeSoundValue(float v) => soundValue = v;

}
