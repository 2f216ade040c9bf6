namespace Gulliver.LevelReport;

public static class CoursePicture
{
    public static string FileName(int level) => $"level-{level:00}.png";
    public static void Write(LevelResult r, string path) { }
}
