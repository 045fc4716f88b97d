namespace Ostra.Avatar;

/// <summary>The clip names of a role, and which of them loop.</summary>
public static class MotionType
{
    public const string ATTACK = "Attack";
    public const string ATTACK1 = "Attack1";
    public const string BEATEN = "Beaten";
    public const string BEATEN1 = "Beaten1";
    public const string DIE = "Die";
    public const string IDLE = "Idle";
    public const string IDLE1 = "Idle1";
    public const string RUN = "Run";
    public const string SKILL = "Skill";
    public const string SQUAT = "Squat";
    public const string STAND = "Stand";
    public const string WALK = "Walk";
    public const string JUMP_DOWN = "JumpDown";
    public const string JUMP_UP = "JumpUp";
    public const string JUMP_DOWN_BY_IDLE = "JumpDownByIdle";
    public const string JUMP_DOWN_BY_RUN = "JumpDownByRun";
    public const string JUMP_UP_BY_IDLE = "JumpUpByIdle";
    public const string JUMP_UP_BY_RUN = "JumpUpByRun";

    /// <summary>True for the looping clips "Idle", "Idle1", "Run", "Stand", "Squat" and "Walk"; exact and case-sensitive.</summary>
    public static bool IsLoop(string sign) => sign is IDLE or IDLE1 or RUN or STAND or SQUAT or WALK;
}
