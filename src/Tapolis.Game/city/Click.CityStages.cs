namespace Tapolis.Game.Core;

// The three city stages. (Placeholder until the city stages land.)
public sealed partial class Click
{
    private void IsCityBuild() { }
    public void BuildCity() { }
    public void BuildMediumCity() { }
    public void CityHallMediumOn() { }
    public void CityHallMediumOff() { }
}
