/*
 * Plays sounds on pooled sources and music on one persistent source. Take lends a pooled source
 * out and raises its ticket; Return raises it again, so a ticket read after Take is good for that
 * hand-out alone. Register files source and ticket under sound id plus unique id, where StopSound
 * looks them up. One-shots come back by a timer, loops when they are stopped. Initialization must
 * have made the pools, and WarmUpSources the music source, before anything plays.
 */
using System.Numerics;
using Engine;
using Game.Game;
using Quillfen.Utility;

namespace Quillfen.Services;

public partial class AudioService
{
    // ---- sources ----------------------------------------------------------------------------------

    public void WarmUpSources(bool warmUpSoundsPool, bool warmUp3DSoundsPool, bool warmUpMusicInstance)
    {
        if (warmUpMusicInstance && !_backgroundMusicSource.IsAlive())
        {
            if (_musicAudioSourcePrefab.IsAlive())
            {
                _backgroundMusicSource = EngineObject.Instantiate(_musicAudioSourcePrefab!);
                _backgroundMusicSource.GameObject.SetActive(true);
                // A group set on the template wins; the mixer group found by name fills in only
                // when there is none.
                _backgroundMusicSource.OutputAudioMixerGroup ??= _audioMixer?.FindGroup(_musicGroupName);
                EngineObject.DontDestroyOnLoad(_backgroundMusicSource);
            }
            else Log.Error($"{nameof(AudioService)}: the music source template is missing; music stays silent");
        }
        if (warmUpSoundsPool) WarmUp(_soundsSourcesPool);
        if (warmUp3DSoundsPool) WarmUp(_soundsSources3DPool);
    }

    void WarmUp(ComponentPool<AudioSource>? pool)
    {
        if (pool is null) return;
        var source = Take(pool);
        if (source is null) return;
        source.Volume = 0f;
        Return(source, StateOf(source).Ticket);
    }

    public AudioData? GetAudioData(AudioID audioID) =>
        _audioBank is not null && _audioBank.AudioDataDictionary.TryGetValue(audioID, out var data) ? data : null;

    public void PlaySoundOneShot(AudioID audioID, string uniqueId) => PlayOneShot(_soundsSourcesPool, audioID, uniqueId, null);

    public void PlaySoundOneShotAtPoint(AudioID audioID, Vector3 position, string uniqueId) =>
        PlayOneShot(_soundsSources3DPool, audioID, uniqueId, position);

    void PlayOneShot(ComponentPool<AudioSource>? pool, AudioID audioID, string uniqueId, Vector3? position)
    {
        AudioSource? source;
        try { source = pool is null ? null : Take(pool); }
        catch (Exception e)
        {
            Log.Warning(e.Message + " " + e.StackTrace);
            return;
        }
        if (source is null)
        {
            Log.Warning($"No available AudioSource in pool for sound: {audioID}");
            return;
        }
        // Read right after Take, the ticket names this hand-out, and the delayed return works only
        // while it still matches.
        int ticket = StateOf(source).Ticket;
        if (position is { } point) source.Transform.Position = point;
        var data = GetAudioData(audioID);
        if (data is null)
        {
            Log.Warning($"AudioData for {audioID} not found.");
            // The source was taken before the lookup, so it has to go back here; no timer has been
            // set for it yet.
            Return(source, ticket);
            return;
        }
        source.SetupData(data);
        source.Play();
        // The result is ignored because the timer is set whether or not the source was registered.
        // When the key is already held, StopSound reaches the earlier sound, not this one.
        Register(audioID, uniqueId, source, ticket);
        // The check comes one second after the clip's length: 3.5 seconds for a 2.5-second clip, 1
        // second when there is no clip.
        float after = (data.Clip?.Length ?? 0f) + 1f;
        AsyncTaskUtility.ExecuteAfterSeconds(after, () => ReturnAfterPlay(source, ticket), Application.ExitCancellationToken).Forget();
    }

    void ReturnAfterPlay(AudioSource source, int ticket)
    {
        if (!source.IsAlive() || source.IsPlaying) return;
        Return(source, ticket);
    }

    public void PlaySoundLoop(AudioID audioID, string uniqueId)
    {
        if (_soundsSourcesPool is null) return;
        AudioSource? source;
        try { source = Take(_soundsSourcesPool); }
        catch (Exception e)
        {
            Log.Warning(e.Message + " " + e.StackTrace);
            return;
        }
        if (source is null) return;
        int ticket = StateOf(source).Ticket;
        var data = GetAudioData(audioID);
        if (data is null)
        {
            // A loop nobody can hear would hold its source until the next stop of all sounds.
            Log.Warning($"AudioData for {audioID} not found.");
            Return(source, ticket);
            return;
        }
        source.Loop = true;
        source.SetupData(data);
        source.Play();
        if (!Register(audioID, uniqueId, source, ticket))
        {
            // Only the first loop under a key can ever be stopped; a second one would play for good.
            Return(source, ticket);
        }
    }

    public void StartPlayMusic(AudioID audioID, float fadeInDuration)
    {
        if (!_backgroundMusicSource.IsAlive())
        {
            Log.Warning($"{nameof(AudioService)}: no music source yet (warm the music source up first); {audioID} is not played");
            return;
        }
        var data = GetAudioData(audioID);
        if (data is null)
        {
            Log.Warning($"AudioData for {audioID} not found.");
            return;
        }
        var music = _backgroundMusicSource!;
        // This sets the volume to zero before Play, so the music does not start with a burst at
        // its old volume.
        music.SetupDataWithVolumeFadeIn(data, fadeInDuration);
        music.Play();
    }

    public void StopSound(AudioID audioID, string uniqueId)
    {
        var key = KeyOf(audioID, uniqueId);
        // The entry goes first, even if its source is dead; an unknown key does nothing.
        if (!_audioSources.Remove(key, out var handout)) return;
        var source = handout.Source;
        if (!source.IsAlive()) return;
        // Return stops and resets the source, and leaves it alone when it has moved on to a newer sound.
        Return(source, handout.Ticket);
    }

    public void StopAllSounds()
    {
        if (_audioSources.Count == 0) return;
        foreach (var handout in _audioSources.Values)
        {
            var source = handout.Source;
            // A source that is dead or serves a newer hand-out is skipped, since stopping it would
            // cut off another sound.
            if (!source.IsAlive() || StateOf(source).Ticket != handout.Ticket) continue;
            // Read before the flag is cleared, because it decides below whether the source is
            // returned here.
            bool loop = source.Loop;
            source.Loop = false;
            source.Stop();
            source.Clip = null;
            // One-shots go back through their scheduled return; loops have none.
            if (loop) Return(source, handout.Ticket);
        }
        _audioSources.Clear();
    }

    /// <summary>
    /// Sound Hit with unique id "7" gives "Hit7"; a null id gives "Hit".
    /// </summary>
    static string KeyOf(AudioID audioID, string? uniqueId) => audioID.ToString() + uniqueId;

    bool Register(AudioID audioID, string uniqueId, AudioSource source, int ticket)
    {
        var key = KeyOf(audioID, uniqueId);
        if (_audioSources.TryGetValue(key, out var held) && held.Source.IsAlive() && StateOf(held.Source).Ticket == held.Ticket) return false;
        // An entry whose source has moved on (its one-shot ended and went back to the pool) holds nothing.
        _audioSources[key] = new Handout(source, ticket);
        return true;
    }

    SourceState StateOf(AudioSource source)
    {
        if (!_states.TryGetValue(source, out var state))
        {
            state = new SourceState();
            _states.Add(source, state);
        }
        return state;
    }

    AudioSource? Take(ComponentPool<AudioSource> pool)
    {
        var source = pool.Get();
        if (source is null) return null;
        source.OutputAudioMixerGroup ??= _audioMixer?.FindGroup(_soundsGroupName);
        var state = StateOf(source);
        state.Pool = pool;
        state.Resting = false;
        // A new source starts at 0: Take makes it 1, Return 2 and the next Take 3, so a timer
        // still holding 1 can no longer match.
        state.Ticket++;
        return source;
    }

    /// <summary>Gives the source back to the pool it came from, once per hand-out.</summary>
    void Return(AudioSource source, int ticket)
    {
        var state = StateOf(source);
        // A second return of one hand-out, or a late one, stops here; otherwise the pool could
        // lend the same source to two sounds.
        if (state.Resting || state.Ticket != ticket || state.Pool is null) return;
        state.Resting = true;
        state.Ticket++;
        if (!source.IsAlive()) { _states.Remove(source); return; }
        source.Stop();
        source.Clip = null;
        source.Loop = false;
        state.Pool.Release(source);
        // The source can be gone after Release; its state is dropped then so the dictionary does
        // not keep dead keys.
        if (!source.IsAlive()) _states.Remove(source);
    }
}
