namespace Livewall.Effects;

/// <summary>One cell of the particle fluid's grid: its corner, velocity, pressure and its eight torus neighbours.</summary>
public sealed class FluidCellPoint
{
    public float x, y;
    public float r;
    public int col, row;
    public float xv, yv;
    public float pressure;
    public FluidCellPoint up = null!, left = null!, up_left = null!, up_right = null!;
    public FluidCellPoint down = null!, right = null!, down_right = null!, down_left = null!;

    public FluidCellPoint(float x, float y, float res)
    {
        this.x = x;
        this.y = y;
        r = res;
    }

    /// <summary>Stops the cell: velocity and pressure to 0.</summary>
    public void Reset()
    {
        xv = 0;
        yv = 0;
        pressure = 0;
    }
}
