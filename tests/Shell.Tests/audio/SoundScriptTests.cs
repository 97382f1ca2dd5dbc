/*
 * Runs Lua scripts in a fresh ScriptVm to check the audio types from the scripts' side.
 * ScriptTypeExposure.Register has to run before a script, since it puts the types in the VM's
 * globals. One test plays a generated tone and reads its state back; the other checks which names
 * can be reached and which cannot.
 */
using Platform.Scripting;
using Shell.Scripting;
using Shell.Tests.Core;

namespace Shell.Tests.Audio;

/// <summary>The sound manager, its sounds and the sound pool as the scripts reach them.</summary>
[Collection(DebuggerCollection.Name)]
public sealed class SoundScriptTests
{
    [Fact]
    public void Scripts_load_play_and_mix_sounds_through_the_manager()
    {
        using var bed = new SoundBed();
        using var vm = new ScriptVm();
        ScriptTypeExposure.Register(vm);
        // The path is pasted into a quoted Lua string, where a backslash would start an escape.
        var path = bed.Tone("script.wav", 440, 1).Replace("\\", "/", StringComparison.Ordinal);

        var results = vm.DoString($$"""
            local m = Base.SoundManager.Instance
            local s = m:LoadSound('{{path}}', Base.SoundType.Samples, true)
            s:Play(Base.GroupName.Background)
            m:SetGroupVolume(Base.GroupName.Background, 0.5)
            m:SetVoiceReverb(Base.ReverbParams(1500, 20, 40, 5000, 50, 100, 100, 250, 0, 20000, 50, -6, 0))
            m:SetVoicePitch(1.2)
            s:SetTime(0.5)
            return s.samples, m:GetGroupVolume(Base.GroupName.Background), s:GetTime(), s:GetIsPlaying()
            """, "sound");

        Assert.Equal(48000L, Convert.ToInt64(results[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0.5, Convert.ToDouble(results[1], System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal(0.5, Convert.ToDouble(results[2], System.Globalization.CultureInfo.InvariantCulture), 3);
        // The seek to 0.5 lands inside the one-second tone, so the sound must still be playing.
        Assert.Equal(true, results[3]);
    }

    [Theory]
    [InlineData("AndroidAudioCenter", true)]
    [InlineData("Base.Sound", true)]
    [InlineData("Base.GroupName", true)]
    [InlineData("codec_plugin", false)]
    [InlineData("Platform.Audio.AudioSystem", false)]
    public void Only_the_sound_types_the_scripts_are_given_are_reachable(string name, bool reachable)
    {
        using var vm = new ScriptVm();
        ScriptTypeExposure.Register(vm);
        // Builds one guarded step for each part of the name: Base.Sound reads _G['Base'], then
        // ['Sound'] of that. Without the nil checks, a missing first part would raise a Lua error
        // where the test wants false.
        var lookup = "local v = _G " + string.Concat(name.Split('.').Select(p => $"if v ~= nil then v = v['{p}'] end ")) + "return v ~= nil";
        Assert.Equal(reachable, vm.DoString(lookup, "lookup")[0]);
    }
}
