/*
 * Tests the sound volume from the button on the settings screen down to the audio backend and the
 * settings file. A silent backend replaces the real one for the length of a test, so the volume
 * can be read without playing anything. The settings load when DesktopSettings.instance is first
 * used, so a test that needs a damaged file writes it before touching that property.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;

namespace Tennis.Game.Tests.UI;

/// <summary>The sound volume of the settings screen: stepped, heard, and kept in the data folder.</summary>
public sealed class SettingsVolumeTests : NavigationTestBase
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the backend that was in
    /// place before the silent one.
    /// </summary>
    private readonly IAudioBackend originalBackend = Audio.backend;

    public SettingsVolumeTests() => Audio.backend = new SilentAudioBackend();

    public override void Dispose()
    {
        // The backend is static, so leaving the silent one in place would carry over into later
        // tests.
        Audio.backend = originalBackend;
        base.Dispose();
    }

    private static void OpenSettings()
    {
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        Click("Settings");
    }

    [Fact]
    public void The_volume_set_in_the_settings_is_heard_and_survives_a_restart()
    {
        OpenSettings();
        Assert.Equal("Sound: 80%", Find<UILabel>("Level").text);
        // Each click takes off a tenth: 80% goes to 70%, 60% and 50%.
        Click("VolumeDown");
        Click("VolumeDown");
        Click("VolumeDown");
        Assert.Equal("Sound: 50%", Find<UILabel>("Level").text);
        Assert.Equal(0.5f, Audio.backend.masterVolume, 3);

        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
        // A new backend knows nothing of the old volume, so the 0.5 below has to come from the
        // saved settings.
        Audio.backend = new SilentAudioBackend();
        OpenSettings();
        Assert.Equal(0.5f, Audio.backend.masterVolume, 3);
        Assert.Equal("Sound: 50%", Find<UILabel>("Level").text);

        // Seven steps up from 0.5 would reach 1.2, so this also checks that the volume stops at 1.
        for (int i = 0; i < 7; i++) Click("VolumeUp");
        Assert.Equal(1f, Audio.backend.masterVolume, 3);
    }

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x20, 0x6E, 0x6F })]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x80, 0x1B, 0x5B, 0x32, 0x4A })]
    [InlineData(new byte[] { 0x7B, 0x22, 0x76, 0x6F, 0x6C, 0x75, 0x6D, 0x65, 0x22, 0x3A, 0x22, 0xC3, 0xA9, 0x22, 0x7D })]
    public void A_broken_settings_file_is_kept_aside_byte_for_byte_and_a_new_one_is_written_whole(byte[] content)
    {
        File.WriteAllBytes(DesktopSettings.FilePath, content);

        Assert.Equal(DesktopSettings.DefaultVolume, DesktopSettings.instance.volume, 3);
        // The damaged file is moved aside under a name with a suffix of its own, and exactly one
        // such copy may exist.
        var kept = Assert.Single(Directory.GetFiles(dataDir, DesktopSettings.Filename + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllBytes(kept));

        // One step down from the default 0.8 writes a new file holding 0.7, and no temporary file
        // may be left beside it.
        DesktopSettings.instance.StepVolume(-1);
        Assert.Contains("0.7", File.ReadAllText(DesktopSettings.FilePath));
        Assert.Empty(Directory.GetFiles(dataDir, ".*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"volume\":\"loud\"}")]
    [InlineData("")]
    public void A_broken_settings_file_gives_the_default_volume(string content)
    {
        File.WriteAllText(DesktopSettings.FilePath, content);
        // Set away from the default, so the check below shows that loading the settings also
        // passes the volume on to the backend.
        Audio.backend.masterVolume = 0.1f;

        Assert.Equal(DesktopSettings.DefaultVolume, DesktopSettings.instance.volume, 3);
        Assert.Equal(DesktopSettings.DefaultVolume, Audio.backend.masterVolume, 3);

        DesktopSettings.instance.StepVolume(-1);
        // Forces a reload, so the lowered volume must have been written over the damaged file.
        SingletonRegistry.ResetAll();
        Assert.Equal(DesktopSettings.DefaultVolume - 0.1f, DesktopSettings.instance.volume, 3);
    }
}
