/*
 * Names the audio bundle, the folder inside it and the sound files, and lists the files in All,
 * which is filled by hand and so must be extended with each new constant.
 */
namespace MoneyTree.Presentation.Audio;

/// <summary>The game's sound file names, found in the audio bundle under <see cref="UIAudioBaseFoldPath"/>.</summary>
public static class AudioConfig
{
    public const string AudioBundle = "AssetBundles/audio";
    public const string UIAudioBaseFoldPath = "Assets/Brix/Music/";

    /// <summary>
    /// The constant's name and its file's number differ here, so search by value when looking for a
    /// file.
    /// </summary>
    public const string BGM01 = "BGM4.mp3";
    public const string Sound_1 = "Sound_1.mp3";
    public const string Sound_2 = "Sound_2.mp3";
    public const string Sound_3 = "Sound_3.mp3";
    public const string Sound_4 = "Sound_4.mp3";
    public const string Sound_5 = "Sound_5.mp3";
    public const string Sound_6 = "Sound_6.mp3";
    public const string Sound_7 = "Sound_7.mp3";
    public const string Sound_8 = "Sound_8.mp3";
    public const string Sound_10 = "Sound_10.mp3";
    public const string sound_pp1 = "sound_pp1.mp3";
    public const string sound_pp2 = "sound_pp2.mp3";
    /// <summary>
    /// This is "Sound_01.mp3", a different file from the "Sound_1.mp3" of Sound_1.
    /// </summary>
    public const string Exp_commonBtn_down = "Sound_01.mp3";

    /// <summary>Every sound the bundle holds.</summary>
    public static readonly string[] All =
    [
        BGM01, Sound_1, Sound_2, Sound_3, Sound_4, Sound_5, Sound_6, Sound_7, Sound_8, Sound_10, sound_pp1, sound_pp2, Exp_commonBtn_down,
    ];
}
