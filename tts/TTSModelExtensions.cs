using Quorvex.Engine;

namespace Quorvex.Tts;

public static class TTSModelExtensions
{
    /// <summary>The model's name on the wire; a value with no member is logged and sent as "tts-1".</summary>
    public static string EnumToString(this TTSModel model)
    {
        switch (model)
        {
            case TTSModel.TTS_1_HD:
                return "tts-1-hd";
            case TTSModel.TTS_1:
                return "tts-1";
            default:
                Log.Info(model + " is not a valid TTSModel.");
                return "tts-1";
        }
    }
}
