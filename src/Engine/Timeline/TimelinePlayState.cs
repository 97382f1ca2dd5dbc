/*
 * Decides whether Update moves the playhead and whether Play resumes or restarts.
 */
namespace Engine.Timeline;

public enum TimelinePlayState
{
    Stopped,
    Playing,
    Paused,
}
