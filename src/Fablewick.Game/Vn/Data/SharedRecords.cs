// The choice table's records are shared with the server, which judges the choices too;
// the story code uses them under their own names.
global using VNSelectData = Fablewick.Tables.VNSelectData;
global using VNSelectPayData = Fablewick.Tables.VNSelectPayData;
global using VNRewardData = Fablewick.Tables.VNRewardData;
