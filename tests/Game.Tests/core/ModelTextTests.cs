using Zarvell.Core;
using Zarvell.Game.Tests.Gameplay;

namespace Zarvell.Game.Tests.Core;

/// <summary>
/// The saved models' exact stored text: saved data written by earlier versions must read back the same,
/// and a model written now must be byte for byte what those versions wrote.
/// </summary>
public sealed class ModelTextTests : IDisposable
{
    private readonly TestWorld _test = new();

    public void Dispose() => _test.Dispose();

    public static TheoryData<string, string> StoredTexts => new()
    {
        {
            "LocalModel",
            """{"isFirstEnterGame":false,"hasShowedNoviceGuide":true,"curSongId":"Söng \"A\"\\\n<b>","sensitivity":7.25,"isVibrationOn":false,"startCnt":12,"_isSoundOn":{"value":false},"_isBgmOn":{"value":true},"_recommendSounds":["a","","c d"],"_lastRatingPromptTime":-8585307779042838211,"_threeStarSongs":["x","y"],"_lastInterAdTime":-8584793985500000000,"_firstEnterGameTime":-8584793985500000000}"""
        },
        {
            "LocalModel",
            """{"isFirstEnterGame":true,"hasShowedNoviceGuide":false,"curSongId":"","sensitivity":10.0,"isVibrationOn":true,"startCnt":0,"_isSoundOn":{"value":true},"_isBgmOn":{"value":true},"_recommendSounds":[],"_lastRatingPromptTime":-8584793985500000000,"_threeStarSongs":[],"_lastInterAdTime":-8584793985500000000,"_firstEnterGameTime":-8584793985500000000}"""
        },
        {
            "PlayerModel",
            """{"_diamondNumber":{"value":1234},"_favoriteSongs":["fav"],"_ownedSongs":["own","other"],"_songScores":[{"id":"s","bestScore":42,"bestProgress":1.5},{"id":"t","bestScore":0,"bestProgress":0.1}],"_exitTime":-8585307779042838211,"_lastDailyRewardTime":-8584793985500000000,"_displaySongs":["d1","d2"]}"""
        },
        {
            "PlayerModel",
            """{"_diamondNumber":{"value":400},"_favoriteSongs":[],"_ownedSongs":[],"_songScores":[],"_exitTime":-8584793985500000000,"_lastDailyRewardTime":-8584793985500000000,"_displaySongs":[]}"""
        },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void A_stored_model_reads_and_writes_back_byte_for_byte(string model, string text)
    {
        string written = model == nameof(LocalModel)
            ? ModelTests.Write(ModelTests.Read<LocalModel>(text))
            : ModelTests.Write(ModelTests.Read<PlayerModel>(text));

        Assert.Equal(text, written);
    }

    [Theory]
    [InlineData("""{"startCnt":"7","sensitivity":3,"isVibrationOn":false}""", 7, 3f, false)]
    [InlineData("""{"STARTCNT":5,"Sensitivity":2.5}""", 5, 2.5f, true)]
    [InlineData("""{"startCnt":null,"sensitivity":null,"curSongId":null,"_isSoundOn":null,"nested":{"a":[1,{"b":2}]}}""", 0, 10f, true)]
    [InlineData("""{"_isSoundOn":{"value":3},"isVibrationOn":0,"startCnt":"-2"}""", -2, 10f, false)]
    public void Stored_values_read_as_they_always_have(string text, int starts, float sensitivity, bool vibration)
    {
        var model = ModelTests.Read<LocalModel>(text);

        Assert.Equal((starts, sensitivity, vibration, "", true), (model.startCnt, model.sensitivity, model.isVibrationOn, model.curSongId, model.isSoundOn.Value));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("3")]
    [InlineData("{\"startCnt\":")]
    [InlineData("{\"startCnt\":1} {}")]
    [InlineData("{\"startCnt\":\"many\"}")]
    [InlineData("{\"startCnt\":1.5}")]
    [InlineData("{\"startCnt\":true}")]
    [InlineData("{\"isVibrationOn\":\"maybe\"}")]
    [InlineData("{\"_recommendSounds\":\"a\"}")]
    [InlineData("{\"_recommendSounds\":[[\"a\"]]}")]
    [InlineData("{\"_isSoundOn\":true}")]
    [InlineData("{\"startCnt\":99999999999}")]
    public void A_text_not_of_the_model_s_form_is_refused_as_unreadable(string text)
    {
        Assert.Throws<InvalidDataException>(() => ModelTests.Read<LocalModel>(text));
    }
}
