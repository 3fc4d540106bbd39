/*
 * Runs the gallery and passes its result on as exit code.
 */
using Tapolis.ArtGallery;

return GalleryRun.Run(args);
