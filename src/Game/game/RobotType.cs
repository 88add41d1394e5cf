namespace Com.VarekGame.Hole;

/// <summary>Which of the three values of each AI table cell ("High|Middle|Lower") a robot uses.</summary>
public enum RobotType
{
    High = 0,
    Middle = 1,
    Lower = 2,
}
