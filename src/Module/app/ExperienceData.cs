namespace Quenmark.Careloom.Analytics;

/// <summary>The experience summary payload: <c>{"experience_data":{...}}</c>.</summary>
public class ExperienceData
{
    public Data experience_data = new();

    /// <summary>The route flags and the time stamps of the run.</summary>
    public class Data
    {
        public string? demo_route_clicked = "";
        public string? course_route_clicked = "";
        public string? donning_started = "";
        public string? donning_ended = "";
        public string? doffing_started = "";
        public string? doffing_ended = "";
        public string? ar_experience_start = "";
        public string? ar_experience_exit = "";
    }
}
