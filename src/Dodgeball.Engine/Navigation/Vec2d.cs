namespace Dodgeball.Engine.Navigation;

/// <summary>
/// A point of the XZ plane in double precision: the builder works in doubles so that intersection
/// points and orientation tests stay exact enough for level-sized coordinates.
/// </summary>
internal readonly record struct Vec2d(double X, double Y)
{
    public static Vec2d operator +(Vec2d a, Vec2d b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2d operator -(Vec2d a, Vec2d b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2d operator *(Vec2d a, double s) => new(a.X * s, a.Y * s);

    public double Length => Math.Sqrt(X * X + Y * Y);

    public static double Dot(Vec2d a, Vec2d b) => a.X * b.X + a.Y * b.Y;

    public static double Cross(Vec2d a, Vec2d b) => a.X * b.Y - a.Y * b.X;

    public static double Distance(Vec2d a, Vec2d b) => (a - b).Length;
}
