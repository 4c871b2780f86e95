using Pelorin.Core;
using Pelorin.Engine;
using Level;
using Utils;

namespace Pelorin.Gameplay;

// Reactions to the renderer's line and collision events: jumps, colours, tile landings, catching and combos.
public sealed partial class GameManager
{
    private const float ComboHideDelay = 3.5f;

    private void _renderer_OnLineEnter(ILine? line)
    {
        revived = false;
        if (line == null) return;
        if (line.ContainProperty(Properties.PROPERTY_COLOR_B)) GetComponent<ColorChanger>()?.ChangeColor();
        var next = _renderer!.Next(line);
        if (next != null && !next.ContainProperty(Properties.PROPERTY_SUPER_SONIC_B))
            Ninja.SwitchToState(PlayerManager.PlayerState.JUMP_START);
    }

    private void _renderer_OnLineExit(ILine? line)
    {
        if (line == null) return;
        var next = _renderer!.Next(line);
        if (next == null) return;
        bool sonic = Ninja.GetState() == PlayerManager.PlayerState.SUPER_SONIC;
        if (next.ContainProperty(Properties.PROPERTY_SUPER_SONIC_B))
        {
            if (!sonic) Ninja.SwitchToState(PlayerManager.PlayerState.SUPER_SONIC);
        }
        else if (sonic)
        {
            Ninja.SwitchToState(PlayerManager.PlayerState.SUPER_SONIC_OUT);
        }
        if (Ninja.GetState() == PlayerManager.PlayerState.SUPER_SONIC) return;

        float d = MathF.Abs(next.GetDistance(AvatarPoint(playerPhxScale))) / gameSpeed;
        if (d > JUMP_DURATION && !revived)
        {
            StopRoutine(jumpRoutine);
            jumpRoutine = StartRoutine(StartJump(d));
        }
    }

    private void _renderer_OnCollisionDetected(ITarget target)
    {
        if (target is BallTarget)
        {
            if (target.GetProperty(Properties.PROPERTY_BALL_OBJECT_GO) is SceneObject ball && !ball.IsDestroyed && ball.ActiveInHierarchy)
            {
                Haptics.Current.Trigger(HapticKind.LightImpact);
                var line = target.GetLine();
                int soundIdx = line == null || !line.ContainProperty(Properties.PROPERTY_CUSTOM_SOUND_I) ? -1
                    : line.TryGetInt(Properties.PROPERTY_CUSTOM_SOUND_I, out int custom) ? custom
                    : Convert.ToInt32(line.GetProperty(Properties.PROPERTY_CUSTOM_SOUND_I));
                Catch(ball.Transform, soundIdx);
            }
        }
        else if (target is TileTarget)
        {
            if (Ninja.GetState() == PlayerManager.PlayerState.SUPER_SONIC) return;
            var line = target.GetLine();
            if (target.GetProperty(Properties.PROPERTY_GAME_OBJECT_GO) is SceneObject tile
                && (line == null || !line.ContainProperty(Properties.PROPERTY_SUPER_SONIC_B)))
                tile.GetComponent<PlatformController>()?.Resolve();
            target.SetFlag(Properties.PROPERTY_COLLISION_DETECTED_B);
        }
    }

    private void _renderer_OnLevelStart()
    {
        LevelProgressFx?.Play();
        PlaySong();
    }

    private void _renderer_OnLevelFinished()
    {
        Log.Debug("ZZZ", "Level finished");
        // Inside the level advance the end waits for this frame's touches, so a ball on the last line counts.
        if (_advancing) _finishPending = true;
        else GameEnd(false);
    }

    /// <summary>Catches a ball: it is cut and vanishes, points and combo grow, and the first ball of a line
    /// plays a beat sound and swings the weapon.</summary>
    public void Catch(Transform block, int soundIdx)
    {
        var controller = block.SceneObject.GetComponent<TargetController>();
        if (controller != null) controller.Dispose();
        else block.SceneObject.SetActive(false);

        score += scoreScale;
        if (scoreLabel != null) scoreLabel.Text = Numbers.ToText(score);

        ShowCombo(combo);
        combo++;
        if (combo > maxCombo) maxCombo = combo;

        if (!_catches.Add(GetCatchIndex(block.SceneObject))) return;

        if (_soundPool != null)
        {
            if (_currentSoundPoolIndex >= _soundPool.Length) _currentSoundPoolIndex = 0;
            if (Log.IsEnabled(LogLevel.DEBUG)) Log.Debug(TAG, "Crash sound {0}".FormatWith(_currentSoundPoolIndex));
            SoundPool? pool = _currentSoundPoolIndex < _soundPool.Length ? _soundPool[_currentSoundPoolIndex] : null;
            _currentSoundPoolIndex++;
            if (_customPool.TryGetValue(soundIdx, out var custom)) pool = custom;
            if (pool != null) PlayDelayed(pool, tileScale * 0.5f / gameSpeed);
        }

        if (Ninja.GetState() != PlayerManager.PlayerState.SUPER_SONIC) Ninja.SwitchToState(PlayerManager.PlayerState.ATTACK);
    }

    /// <summary>Identifies the line of a ball: its position along the track × 10; 0 for anything not a ball.</summary>
    public static int GetCatchIndex(SceneObject target)
    {
        if (!target.CompareTag(TAGS.Ball)) return 0;
        return (int)(target.Transform.LocalPosition.Z * 10f);
    }

    // Beat sounds waiting for their moment, and the combo's hide: timers the frame polls, not routines.
    private readonly (SoundPool pool, GameTimer timer)[] _delayedSounds = new (SoundPool, GameTimer)[16];
    private GameTimer _comboHide;

    /// <summary>Plays <paramref name="sound"/> <paramref name="delaySec"/> seconds of game time from now.</summary>
    public void PlayDelayed(SoundPool sound, float delaySec)
    {
        for (int i = 0; i < _delayedSounds.Length; i++)
        {
            if (_delayedSounds[i].timer.IsSet) continue;
            _delayedSounds[i].pool = sound;
            _delayedSounds[i].timer.Set(delaySec);
            return;
        }
        sound.Play();   // more at once than ever happen: play this one now
    }

    /// <summary>Plays the delayed sounds and hides the combo when their time has come.</summary>
    private void RunTimers()
    {
        for (int i = 0; i < _delayedSounds.Length; i++)
            if (_delayedSounds[i].timer.Fire()) _delayedSounds[i].pool.Play();
        if (_comboHide.Fire()) HideCombo();
    }

    public void ShowCombo(int n)
    {
        if (missLabel != null && missLabel.SceneObject.ActiveSelf) missLabel.SceneObject.SetActive(false);
        if (n > 0 && comboSection != null)
        {
            var anim = comboSection.SceneObject.GetComponent<ComboAnimation>();
            if (comboSection.SceneObject.ActiveSelf)
            {
                if (anim != null) anim.clip = ComboAnimation.Zoom;
            }
            else
            {
                comboSection.SceneObject.SetActive(true);
                if (anim != null) anim.clip = ComboAnimation.Appear;
            }
            anim?.Play();
            // n counts the catches before this one, so the streak now holds n + 1 balls: the display shows
            // that, the number the result's best combo counts in.
            if (comboValue != null) comboValue.Text = Numbers.ComboText(n + 1);
        }
        AutoHideCombo();
    }

    public void AutoHideCombo() => _comboHide.Set(ComboHideDelay);

    private void HideCombo()
    {
        if (comboSection != null && comboSection.SceneObject.ActiveSelf) comboSection.SceneObject.SetActive(false);
        if (missLabel != null && missLabel.SceneObject.ActiveSelf) missLabel.SceneObject.SetActive(false);
    }

    public void ShowMiss()
    {
        comboSection?.SceneObject.SetActive(false);
        if (missLabel != null && !missLabel.SceneObject.ActiveSelf) missLabel.SceneObject.SetActive(true);
        AutoHideCombo();
    }
}
