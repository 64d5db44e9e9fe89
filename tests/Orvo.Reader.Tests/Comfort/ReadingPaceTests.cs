using Orvo.Narrix;
using Orvo.Narrix.Util;
using Orvo.Reader.Tests.AutoRead;

namespace Orvo.Reader.Tests.Comfort;

public class ReadingPaceTests
{
    private static ReadingPace Read(params (int Texts, float PerWord)[] runs)
    {
        var pace = new ReadingPace();
        foreach (var (texts, perWord) in runs)
            for (var i = 0; i < texts; i++) pace.Record(perWord * 8, 8);
        return pace;
    }

    public static TheoryData<(int, float)[], float> Paces => new()
    {
        { [(50, 0.3f)], 0.3f },
        { [(30, 0.3f), (20, 0.9f)], 0.3f },            // the median, not the mean (0.54)
        { [(50, 0.9f), (50, 0.3f)], 0.3f },            // only the last 50 texts count
        { [(10, 0.05f)], ReadingPace.MinSecondsPerWord },
        { [(10, 4f)], ReadingPace.MaxSecondsPerWord },
        { [(1, 0.4f), (1, 0.6f)], 0.5f },              // an even count: between the middle two
        { [], 0.5f },                                  // nothing read by hand yet: the book's time
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void The_pace_is_the_bounded_median_over_the_last_50_texts((int, float)[] runs, float expected) =>
        Assert.Equal(expected, Read(runs).SecondsPerWord(0.5f), 4);

    [Fact]
    public void Texts_without_words_or_time_are_not_samples()
    {
        var pace = new ReadingPace();
        pace.Record(2, 0);
        pace.Record(0, 5);
        pace.Record(double.NaN, 5);
        Assert.Equal(0, pace.Count);
    }

    [Theory]
    [InlineData("Hello there, friend.", 3)]
    [InlineData("今天天气很好", 3)]                 // six characters: three words
    [InlineData("こんにちは", 3)]                    // five: rounded up
    [InlineData("안녕하세요 친구", 4)]               // Hangul syllables, the space between them does not add a word
    [InlineData("Leo 说: 你好", 3)]                  // mixed: three characters (two words) and one Latin word
    [InlineData("", 0)]
    public void Chinese_Japanese_and_Korean_count_one_word_per_two_characters(string text, int words) =>
        Assert.Equal(words, WordCount.Of(text));
}

public class AdaptiveAutoReadTests : AutoReadStageTest
{
    /// <summary>Reads texts of <paramref name="words"/> words by hand, tapping on after <paramref name="perWord"/> s a word.</summary>
    private void ReadByHand(int texts, int words, double perWord)
    {
        for (var i = 0; i < texts; i++)
        {
            Open("n" + i);
            Manager.AutoReadAction(words, null);
            Host.RunFor(perWord * words);
            Manager.StopAutoReadActionAndAddClickCount();
        }
        Open("after");
    }

    [Fact]
    public void After_50_taps_at_0_3_s_per_word_the_pace_is_0_3_and_times_the_next_text()
    {
        ReaderComfort.Apply(ComfortSettings.Default with { AdaptivePace = true });
        ReadByHand(50, 10, 0.3);
        Assert.Equal(0.3f, Manager.SecondsPerWord, 2);

        Manager.OpenAutoRead();
        var ran = 0;
        Manager.AutoReadAction(20, () => ran++);
        Host.RunFor(5.9);
        Assert.Equal(0, ran);
        Host.RunFor(0.2);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void The_pace_is_kept_in_the_local_records_for_the_next_run()
    {
        ReaderComfort.Apply(ComfortSettings.Default with { AdaptivePace = true });
        ReadByHand(5, 10, 0.7);
        var reloaded = ReaderPace.Reload();
        Assert.Equal(5, reloaded.Count);
        Assert.Equal(0.7f, reloaded.SecondsPerWord(0.5f), 2);
    }

    [Fact]
    public void With_the_standard_pace_the_reader_taps_change_nothing()
    {
        ReadByHand(50, 10, 0.3);
        Assert.Equal(0.5f, Manager.SecondsPerWord);
        Assert.Equal(5f, Manager.ReadSeconds(10));
        Assert.Equal(AutoReadManager.MinReadSeconds, Manager.ReadSeconds(4));
    }

    [Theory]
    [InlineData(false, 3.0)]   // today's count: one piece, the 3 s minimum
    [InlineData(true, 5.0)]    // twenty characters are ten words at 0.5 s
    public void With_the_adaptive_pace_Chinese_text_is_timed_by_its_characters(bool adaptive, double seconds)
    {
        ReaderComfort.Apply(ComfortSettings.Default with { AdaptivePace = adaptive });
        Manager.OpenAutoRead();
        var node = Open("zh");
        node.content = "今天天气很好我们一起去公园散步吧好不好呀";
        var ran = 0;
        Manager.AutoReadAction(node.content.Split(' ').Length, () => ran++);
        Host.RunFor(seconds - 0.1);
        Assert.Equal(0, ran);
        Host.RunFor(0.2);
        Assert.Equal(1, ran);
    }
}
