/*
 * Shows how SDK models, requests and responses are laid out as plain public fields with sample
 * values. The question-record request is the one type with logic: its long constructor copies its
 * arguments and turns both times into UTC text. The settings class holds the operation name and
 * the status numbers that go with that request.
 */
using System.Globalization;
using BattleKit.Platform;
using Kestro.Models;
using Kestro.Models.Users;
using KestroApi.Models.Request;
using KestroApi.Models.Response;

// Samples of the SDK's JSON layouts for developers; nothing creates, reads or sends them.

public class ScoreBoard : BaseModel
{
    public string user_id = "";
    public string playerName = "";
    public int trophies;
    /// <summary>
    /// Initialisers run per instance, so each board has its own objects and lists, and changing one
    /// leaves the others alone.
    /// </summary>
    public UserData data = new() { attr_name = "name", attr_value = "value", attr_type = "type" };
    public string[] arrayX = ["one", "two", "three"];
    public List<string> listString = ["list1", "list2", "list3"];
    public List<UserData> listdata = [new() { attr_name = "a1", attr_value = "v1", attr_type = "t1" }, new() { attr_name = "a2", attr_value = "v2", attr_type = "t2" }];
    public UserData[] arrayData = [new() { attr_name = "b1", attr_value = "w1", attr_type = "t1" }, new() { attr_name = "b2", attr_value = "w2", attr_type = "t2" }];

    public string Tostring() => "";
}

public class SendQuestionAnswerRecordRequest : BaseRequest
{
    /// <summary>
    /// The quotes make the separators literal, so no culture can replace them; HH counts hours from
    /// 00 to 23.
    /// </summary>
    const string Pattern = "yyyy'-'MM'-'dd' 'HH':'mm':'ss";

    public int TestRound;
    public int ClientSequence;
    public int LessonId;
    public int QuestionId;
    public int Status;
    public int IsLessonCompleted;
    public int DurationInSeconds;
    public string StartTime = "";
    public string EndTime = "";

    /// <summary>
    /// Leaves the numbers at 0 and both times as empty text until the fields are set.
    /// </summary>
    public SendQuestionAnswerRecordRequest()
    {
    }

    public SendQuestionAnswerRecordRequest(int testRound, int clientSequence, int lessonId, int questionId, int status, int isLessonCompleted,
        int durationInSeconds, DateTime start, DateTime end)
    {
        TestRound = testRound;
        ClientSequence = clientSequence;
        LessonId = lessonId;
        QuestionId = questionId;
        Status = status;
        IsLessonCompleted = isLessonCompleted;
        DurationInSeconds = durationInSeconds;
        // A DateTime of unspecified kind is taken as local time. On a device at UTC+7, 09:05:07
        // becomes 02:05:07, while a value already in UTC stays the same.
        StartTime = start.ToUniversalTime().ToString(Pattern, CultureInfo.InvariantCulture);
        EndTime = end.ToUniversalTime().ToString(Pattern, CultureInfo.InvariantCulture);
    }
}

public class SendQuestionAnswerRecordResponse : BaseResponse
{
}

public static class QuestionAnswerSettings
{
    public const string API_SEND_QUESTION_ANSWER_RECORD = "SendQuestionAnswerRecord";
    /// <summary>
    /// The statuses start at 1, so a Status left at its default of 0 matches none of them.
    /// </summary>
    public const int QUESTION_STATUS_CORRECT = 1;
    public const int QUESTION_STATUS_WRONG = 2;
    public const int QUESTION_STATUS_READ = 3;
}

public class EditUnit : Component
{
}

public class EditDataHolder : Component
{
    public int size;
    public string oldSymbol = "";
    public string newSymbol = "";
    public List<string> myKey = [];
}
